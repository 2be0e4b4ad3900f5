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
    private MathU.Ease fetchedKind = (MathU.Ease)(-1);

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
            // The curve follows the easing kind every frame, so a kind changed while the pulse runs applies on the
            // next frame. PERF: the selector hands out a new function object per call, so it is asked again only when
            // the kind has changed; asking every frame would make garbage on every frame for the same curve.
            if (scaleFunction is null || fetchedKind != easingType)
            {
                scaleFunction = MathU.GetVector3EasingFunction(easingType);
                fetchedKind = easingType;
            }

            targetScale = startScale * rescaleOffset;
            pingPong = TriangleWave.Of(t);
            Owner.LocalScale = scaleFunction!(startScale, targetScale, pingPong);
            t += Clock.SmoothDeltaTime * rescaleSpeed;
            yield return null;
        }
    }
}
