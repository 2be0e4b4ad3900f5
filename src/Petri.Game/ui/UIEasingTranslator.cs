using System.Collections;
using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// An idle sway of an interface element up by <see cref="translateStrength"/> and back. Unlike the rescaler it sets
/// itself up again every time it is enabled, from wherever the element then stands.
/// </summary>
public sealed class UIEasingTranslator : SceneComponent
{
    public MathU.Ease easingType;
    private MathU.Vector3EasingFunction? translationFunction;
    public float translateSpeed = 0.5f;
    public float translateStrength = 1.1f;
    private Vector3 startPos;
    private Vector3 targetPosLocal;
    private float pingPong;
    private float t;

    protected override void OnEnabled()
    {
        startPos = Owner.LocalPosition;
        targetPosLocal = startPos + Vector3.UnitY * translateStrength;
        translationFunction = MathU.GetVector3EasingFunction(easingType);
        Run(Sway());
    }

    protected override void OnDisabled()
    {
        Owner.LocalPosition = startPos;
        targetPosLocal = startPos;
    }

    private IEnumerator Sway()
    {
        t = 0f;
        while (true)
        {
            pingPong = TriangleWave.Of(t);
            Owner.LocalPosition = translationFunction!(startPos, targetPosLocal, pingPong);
            t += Clock.SmoothDeltaTime * translateSpeed;
            yield return null;
        }
    }
}
