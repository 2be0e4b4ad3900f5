using System.Collections;
using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>A ring inside a virus slot that grows and fades, over and over, while the slot's virus is unlocked.</summary>
public sealed class EasingRescaleFader : SceneComponent
{
    private static readonly WaitSeconds StartDelay = new(0.2f);

    public SpriteRenderer? targetSprite;
    public float duration = 1.6f;
    public MathU.Ease easing = MathU.Ease.EaseOutQuad;
    public float rescaleFactor = 1.6f;
    private MathU.FloatEasingFunction? floatEasing;
    private Vector3 startScale = Vector3.One;

    /// <summary>Whether the ring may cycle; the slot sets it while its virus is unlocked.</summary>
    public bool isActive;

    protected override void OnEnabled()
    {
        startScale = Owner.LocalScale;
        floatEasing = MathU.GeatFloatEasingFunction(easing);
        isActive = false;
        Run(Ring());
    }

    private IEnumerator Ring()
    {
        float c = 0f;
        Vector3 far = startScale * rescaleFactor;
        yield return StartDelay;
        while (true)
        {
            bool cleared = GetInParents<VirusBaseContainer>()?.virusData?.isCleared ?? false;
            while (!isActive)
            {
                yield return null;
            }

            while (c < duration)
            {
                float e = floatEasing!(0f, 1f, c / duration);
                Owner.LocalScale = startScale + (far - startScale) * Math.Clamp(e, 0f, 1f);
                if (targetSprite is not null)
                {
                    Color col = targetSprite.Color;
                    targetSprite.Color = cleared ? new Color(0f, 1f, 0f, 1f - e) : col.WithAlpha(1f - e);
                }

                c += Clock.SmoothDeltaTime;
                yield return null;
            }

            c = 0f;
            yield return null;
        }
    }
}
