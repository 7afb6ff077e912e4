namespace Farshot.Game.FrontEnd;

/// <summary>
/// The veil shown while one page hands over to the next. Nothing closes it again, so it fades itself out and
/// switches itself off each time it is shown.
/// </summary>
public class FadeOverlay : Behaviour
{
    public Image? veil;
    public float startAlpha = 0.55f;
    public float seconds = 0.6f;

    private float _elapsed;

    public override void OnEnable()
    {
        _elapsed = 0f;
        SetAlpha(startAlpha);
    }

    public override void Update()
    {
        _elapsed += Time.deltaTime;
        float t = seconds > 0f ? _elapsed / seconds : 1f;
        SetAlpha(startAlpha * (1f - Mathf.Clamp01(t)));
        if (t >= 1f) gameObject.SetActive(false);
    }

    private void SetAlpha(float a)
    {
        if (veil is not null) veil.color = veil.color.WithAlpha(a);
    }
}
