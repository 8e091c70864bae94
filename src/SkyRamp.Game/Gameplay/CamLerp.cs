namespace SkyRamp.Game.Gameplay;

using SkyRamp.Engine.Core;

/// <summary>
/// Glides the gameplay camera to a viewpoint (a child of <see cref="parent"/>): every frame it moves a share
/// <see cref="t"/> of the way from where it is, so it is fast at first and sits on the viewpoint once
/// <see cref="t"/> reaches 1 after <see cref="time2reach"/> seconds.
/// </summary>
public sealed class CamLerp : Behaviour
{
    public static CamLerp? instance;

    public Transform? parent;
    public float t;
    public float time2reach = 8f;
    public int childNum;
    public Transform? CurrentPos;

    protected override void Awake() => Instances.Claim(ref instance, this, static () => instance = null, InstancePolicy.KeepFirst);
    protected override void OnDestroy() => Instances.Release(ref instance, this);

    public void SetPosObject()
    {
        t = 0f;
        CurrentPos = Child(childNum);
    }

    public Transform? GetNextPosition()
    {
        if (parent == null) return null;
        if (childNum >= parent.childCount - 1) childNum = 0;
        t = 0f;
        return Child(childNum);
    }

    public void OnNext()
    {
        t = 0f;
        if (parent != null) childNum = Math.Min(childNum + 1, Math.Max(0, parent.childCount - 1));
    }

    public void OnPrevious()
    {
        t = 0f;
        childNum = Math.Max(childNum - 1, 0);
    }

    private Transform? Child(int i)
    {
        if (parent == null) { Log.WarningOnce("CamLerp.parent", "CamLerp has no viewpoint parent"); return null; }
        if (i < 0 || i >= parent.childCount)
        {
            Log.Warning($"CamLerp: '{parent.gameObject.name}' has no viewpoint {i} (it has {parent.childCount})");
            return null;
        }
        return parent.GetChild(i);
    }

    protected override void Update()
    {
        t += Time.deltaTime / (time2reach > 0 ? time2reach : 1e-6f);
        if (CurrentPos is not { IsAlive: true }) return;
        transform.position = VecMath.Slerp(transform.position, CurrentPos.position, t);
        transform.rotation = VecMath.Slerp(transform.rotation, CurrentPos.rotation, t);
    }
}
