namespace Farshot.Game.FrontEnd;

/// <summary>Pops a button in from nothing each time its page shows it.</summary>
public class Buttonanim : Behaviour
{
    /// <summary>Seconds before the pop-in starts.</summary>
    public float delayvalue = 1f;

    public override void OnEnable()
    {
        Tween.ScaleIn(gameObject, TweenAxes.X | TweenAxes.Y, 0.5f, delayvalue, "easeoutback");
    }

    public override void OnDisable()
    {
        transform.localScale = Vector3.One;
        Tween.Stop(gameObject);
    }
}
