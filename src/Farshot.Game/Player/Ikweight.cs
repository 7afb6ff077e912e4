namespace Farshot.Game.Player;

/// <summary>Pins both hands of the arms rig to the rifle's grips and turns chest and head to sit behind the scope.</summary>
public sealed class Ikweight : Behaviour
{
    /// <summary>Weights above 1 act as 1; the rig asks for full weight.</summary>
    public const float HandWeight = 5f;

    public Animator? Anim;
    public GameObject? righhandpos;
    public GameObject? Lefthandpos;
    public Vector3 offset;

    public override void Awake() => Anim ??= GetComponent<Animator>();

    public void OnAnimatorIK(int layerIndex)
    {
        if (Anim is null || !Anim) return;
        Place(AvatarIKGoal.RightHand, righhandpos);
        Place(AvatarIKGoal.LeftHand, Lefthandpos);
        var turn = Quaternion.Euler(offset);
        Anim.SetBoneLocalRotation(HumanBodyBones.Chest, turn);
        Anim.SetBoneLocalRotation(HumanBodyBones.Head, turn);
    }

    private void Place(AvatarIKGoal goal, GameObject? target)
    {
        var anim = Anim!;
        anim.SetIKPositionWeight(goal, HandWeight);
        anim.SetIKRotationWeight(goal, HandWeight);
        if (target is null || !target) return;
        anim.SetIKPosition(goal, target.transform.position);
        anim.SetIKRotation(goal, target.transform.rotation);
    }
}
