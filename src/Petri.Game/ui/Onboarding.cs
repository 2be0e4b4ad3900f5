using System.Collections;
using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// The first-run hints: collect bacteria, then attack the virus, then level up the base. Each pops in with a bump
/// and fades out once the player has done what it asks. A saved flag keeps them from coming back on later runs.
/// </summary>
public sealed class Onboarding : SceneComponent
{
    public const string FIRST_LOGIN = "FIRST_LOGIN";

    private const MathU.Ease BumpEasing = MathU.Ease.EaseOutQuad;
    private const float BumpFactor = 1.55f;
    private const float BumpDuration = 0.55f;
    private static readonly WaitSeconds VirusHintDelay = new(2f);
    private static Onboarding? _instance;

    public bool firstLogin = true;
    public bool sessionFirstLogin;
    public SceneObject? OnboardingBacteria;
    public bool bacShown;
    public SceneObject? OnboardingVirus;
    public bool varShown;
    public bool varHidden;
    public SceneObject? OnboardingBase;
    public bool baseShown;

    // Taken before a panel's first bump; see RestScaleOf.
    private Vector3? bacteriaRestScale;
    private Vector3? virusRestScale;
    private Vector3? baseRestScale;

    /// <summary>The registered instance; null before registration.</summary>
    public static Onboarding Active => _instance!;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Onboarding Already Exists");

    public void Load()
    {
        firstLogin = PPFS.GetBool(FIRST_LOGIN, true);
        Init();
    }

    public void Save() => PPFS.SetBool(FIRST_LOGIN, firstLogin);

    /// <summary>After a reset: the whole sequence starts again with the bacteria hint.</summary>
    public void Clear()
    {
        firstLogin = true;
        sessionFirstLogin = true;
        bacShown = false;
        baseShown = false;
        varShown = false;
        varHidden = false;

        // Bumps and fades from before the reset must not act on the restarted hints.
        StopAllRoutines();
        OnboardingBacteria?.SetActive(false);
        OnboardingBase?.SetActive(false);
        OnboardingVirus?.SetActive(false);
        Init();
    }

    /// <summary>A player who has seen the hints (a new culture after a reset): none shows again.</summary>
    public void Skip()
    {
        firstLogin = false;
        sessionFirstLogin = false;
        StopAllRoutines();
        OnboardingBacteria?.SetActive(false);
        OnboardingBase?.SetActive(false);
        OnboardingVirus?.SetActive(false);
    }

    public void Init()
    {
        if (!firstLogin)
        {
            return;
        }

        sessionFirstLogin = true;
        ToggleBacteriaOnboarding(true);
        firstLogin = false;
        Save();
    }

    public void ToggleBacteriaOnboarding(bool toggleState)
    {
        if (!sessionFirstLogin || bacShown)
        {
            return;
        }

        if (toggleState)
        {
            StartBump(OnboardingBacteria);
        }
        else
        {
            StartFadeOut(OnboardingBacteria);
            bacShown = true;
        }
    }

    public void ToggleVirusOnBoarding(bool toggleState)
    {
        if (!sessionFirstLogin || (varShown && varHidden))
        {
            return;
        }

        if (toggleState)
        {
            if (varShown)
            {
                return;
            }

            StartBump(OnboardingVirus);
            varShown = true;
        }
        else
        {
            if (varHidden)
            {
                return;
            }

            StartFadeOut(OnboardingVirus);
            varHidden = true;
        }
    }

    public void ToggleBaseOnBoarding(bool toggleState)
    {
        if (!sessionFirstLogin || baseShown)
        {
            return;
        }

        if (toggleState)
        {
            StartBump(OnboardingBase);
        }
        else
        {
            StartFadeOut(OnboardingBase);
            baseShown = true;
        }
    }

    public void FadeIn(SceneObject targetCanvas) => Run(FadeInCanvas(targetCanvas));

    public void FadeOut(SceneObject targetCanvas) => Run(FadeOutCanvas(targetCanvas));

    private void StartBump(SceneObject? panel)
    {
        if (panel is not null)
        {
            Run(BumpObject(panel, BumpEasing, BumpFactor, BumpDuration));
        }
    }

    private void StartFadeOut(SceneObject? panel)
    {
        if (panel is not null)
        {
            Run(FadeOutCanvas(panel));
        }
    }

    private IEnumerator BumpObject(SceneObject target, MathU.Ease easing, float factor, float duration)
    {
        float t = 0f;
        SetAlpha(target, 1f);
        if (target == OnboardingVirus)
        {
            yield return VirusHintDelay;
        }

        target.SetActive(true);
        Vector3 start = RestScaleOf(target);
        Vector3 peak = start * factor;
        MathU.Vector3EasingFunction f = MathU.GetVector3EasingFunction(easing)!;
        while (t < duration)
        {
            target.LocalScale = t < duration / 2f ? f(Vector3.Zero, peak, t / duration) : f(peak, start, t / duration);
            t += Clock.SmoothDeltaTime;
            yield return null;
        }

        target.LocalScale = start;
    }

    private IEnumerator FadeOutCanvas(SceneObject target)
    {
        float t = 1f;
        while (true)
        {
            SetAlpha(target, t);
            t -= Clock.SmoothDeltaTime * 0.5f;
            yield return null;
            if (t <= 0f)
            {
                target.SetActive(false);
                yield break;
            }
        }
    }

    private IEnumerator FadeInCanvas(SceneObject target)
    {
        if (target == OnboardingVirus)
        {
            yield return VirusHintDelay;
        }

        target.SetActive(true);
        float t = 0f;
        while (t < 1f)
        {
            SetAlpha(target, t);
            t += Clock.SmoothDeltaTime * 0.5f;
            yield return null;
        }
    }

    /// <summary>
    /// The scale a panel rests at: its scale before its first bump. A bump can start while another runs (two kills in
    /// quick succession) or after a reset cut one short, and its current scale then is only part of the way.
    /// </summary>
    private Vector3 RestScaleOf(SceneObject panel)
    {
        if (panel == OnboardingBacteria)
        {
            return bacteriaRestScale ??= panel.LocalScale;
        }

        if (panel == OnboardingVirus)
        {
            return virusRestScale ??= panel.LocalScale;
        }

        return panel == OnboardingBase ? baseRestScale ??= panel.LocalScale : panel.LocalScale;
    }

    private static void SetAlpha(SceneObject panel, float alpha)
    {
        PanelAlpha? a = panel.Get<PanelAlpha>();
        if (a is not null)
        {
            a.Alpha = alpha;
        }
    }
}
