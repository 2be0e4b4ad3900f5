using System.Collections;
using System.Numerics;
using Petri.Engine;

/// <summary>
/// A steady spin of a decoration about an axis in its own frame. Bases bring their own motion, so a rotator that
/// finds a base on its object or under it takes itself off.
/// </summary>
public sealed class ObjectRotator : SceneComponent
{
    public float speed = 45f;

    /// <summary>The axis in the object's own frame; the screen normal unless authored.</summary>
    public Vector3 dir = Vector3.UnitZ;

    /// <summary>Set when the spin starts: true when the object holds no base.</summary>
    public bool overrideDir;
    public bool flip;

    protected override void OnEnabled()
    {
        bool holdsBase = Owner.GetInChildren<BaseLogic>() is not null;

        // The spin's first step still runs this frame; the removal ends it at the end of the frame.
        Run(Spin(holdsBase));
        if (holdsBase)
        {
            RemoveSelf();
        }
    }

    private IEnumerator Spin(bool holdsBase)
    {
        overrideDir = !holdsBase;
        if (!overrideDir)
        {
            dir = Vector3.UnitY;
        }

        while (true)
        {
            float degrees = speed * Clock.SmoothDeltaTime;
            Owner.RotateLocal(dir, flip ? -degrees : degrees);
            yield return null;
        }
    }
}
