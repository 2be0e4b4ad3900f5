using System.Collections;
using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// An idle pulse of an interface element's scale between its rest scale and rest × <see cref="rescaleOffset"/>.
/// It sets itself up once, at its first start: after its object is first deactivated it rests at the start scale.
/// </summary>
public sealed class UIEasingRescaler : SceneComponent
{
    public MathU.Ease easingType;
    private MathU.Vector3EasingFunction? scaleFunction;
    public float rescaleSpeed = 0.5f;
    private Vector3 startScale = Vector3.One;
    private Vector3 targetScale = Vector3.One;
    public float rescaleOffset;
    private float pingPong;
    private float t;
    private bool started;

    protected override void OnStart()
    {
        startScale = Owner.LocalScale;
        started = true;
        Run(Pulse());
    }

    protected override void OnDisabled()
    {
        // A rescaler switched off before its first start has no rest scale to go back to.
        if (!started)
        {
            return;
        }

        Owner.LocalScale = startScale;
        targetScale = startScale;
    }

    private IEnumerator Pulse()
    {
        t = 0f;
        while (true)
        {
            // PERF: the selector hands out a new function object on every call, so this allocates one small delegate
            // per frame per pulsing element. Kept on purpose: an easing kind changed while the pulse runs applies on
            // the next frame. The other motions fetch their curve once.
            scaleFunction = MathU.GetVector3EasingFunction(easingType);
            targetScale = startScale * rescaleOffset;
            pingPong = TriangleWave.Of(t);
            Owner.LocalScale = scaleFunction!(startScale, targetScale, pingPong);
            t += Clock.SmoothDeltaTime * rescaleSpeed;
            yield return null;
        }
    }
}
