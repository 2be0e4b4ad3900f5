using System.Collections;
using Petri.Engine;

/// <summary>A status text that counts up its dots: "COLLECTING", then one, two and three dots, over and over.</summary>
public sealed class TextAnimator : SceneComponent
{
    private const string BaseText = "COLLECTING";

    // The four stages, built once: the text is written every frame.
    private static readonly string[] Stages = [BaseText, BaseText + ".", BaseText + "..", BaseText + "..."];

    public UiText? animatedText;

    /// <summary>One cycle in seconds, a quarter per stage; 0 leaves the text alone.</summary>
    public float animationDuration = 2f;
    private Routine? textAnimRoutine;

    protected override void OnEnabled()
    {
        Stop(textAnimRoutine);
        textAnimRoutine = Run(Animate());
    }

    private IEnumerator Animate()
    {
        float t = 0f;
        while (true)
        {
            while (t < animationDuration)
            {
                float q = animationDuration / 4f;
                int stage = t < q ? 0 : t < 2f * q ? 1 : t < 3f * q ? 2 : 3;
                if (animatedText is not null)
                {
                    animatedText.Text = Stages[stage];
                }

                t += Clock.SmoothDeltaTime;
                yield return null;
            }

            // One frame between cycles with nothing written.
            yield return null;
            t = 0f;
        }
    }
}
