/*
 * Holds the splash sequence's stored settings, read through the singleton Instance, and has
 * OnLoaded refuse bad durations with an exception naming the setting. The next scene and the
 * template entries are not checked here; SplashScreenController throws when it reaches an unset
 * one.
 */
using Quillfen.Orvane.Common.Core;
using Quillfen.Orvane.Common.ModuleManagement;
using Tarmac;

namespace Quillfen.Orvane.Common.SplashScreen;

/// <summary>Timings, easings, templates and the next scene of the splash screen.</summary>
public sealed class SplashScreenConfigModule : SingletonModule<SplashScreenConfigModule>
{
    public const string TypeName = "SplashScreenConfigModule";

    [Stored] public float FadeInDuration { get; private set; } = 0.5f;

    /// <summary>How long the fully visible logo is held, counted from just before the templates are created.</summary>
    [Stored] public float WaitDuration { get; private set; } = 2f;

    [Stored] public float FadeOutDuration { get; private set; } = 0.5f;

    [Stored] public Ease FadeInEase { get; private set; } = Ease.Linear;

    [Stored] public Ease FadeOutEase { get; private set; } = Ease.Linear;

    [Stored] public SceneReference SceneToLoadAfterFadeOut { get; private set; }

    [Stored] public List<Template?> PrefabsToInstantiateAfterFadeIn { get; private set; } = [];

    protected override void OnLoaded()
    {
        RequireNotNegative(FadeInDuration, nameof(FadeInDuration));
        RequireNotNegative(WaitDuration, nameof(WaitDuration));
        RequireNotNegative(FadeOutDuration, nameof(FadeOutDuration));
    }

    private static void RequireNotNegative(float seconds, string setting)
    {
        // The comparison is negated so that NaN is refused too: NaN >= 0 is false, but so is NaN <
        // 0, which would let it through. Zero passes.
        if (!(seconds >= 0f))
        {
            throw new OrvaneCommonException(TypeName + ": " + setting + " must be at least 0 seconds.");
        }
    }
}
