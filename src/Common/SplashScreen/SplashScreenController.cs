using System.Collections;
using Quillfen.Orvane.Common.Core;
using Tarmac;
using Tarmac.Ui;

namespace Quillfen.Orvane.Common.SplashScreen;

/// <summary>Fades the logo in, creates the configured templates, holds on the real-time clock (building the next scene meanwhile), fades out, loads the next scene.</summary>
public sealed class SplashScreenController : Component
{
    /// <summary>The logo group that fades in and out.</summary>
    public CanvasGroup? logo;

    private static SplashScreenConfigModule Config => SplashScreenConfigModule.Instance;

    protected override void OnStart() => StartSequence(Run());

    private IEnumerator Run()
    {
        var group = logo.IsAlive() ? logo : throw new OrvaneCommonException("SplashScreenController: logo is not set!");
        group.Alpha = 0f;
        var fadeIn = Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, Config.FadeInDuration, group).SetEase(Config.FadeInEase);
        yield return Wait.For(fadeIn);

        var instantiationStartingTime = Time.RealTime;
        InstantiateObjectsAfterFadeIn();
        // the hold builds the next scene ahead, so the hand-over only swaps it in
        if (Config.SceneToLoadAfterFadeOut is { IsSet: true } ahead) Engine.Scenes.Prepare(ahead.ScenePath);
        var timeToMoveOn = instantiationStartingTime + Config.WaitDuration;
        yield return Wait.Until(() => Time.RealTime > timeToMoveOn);

        var fadeOut = Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, Config.FadeOutDuration, group).SetEase(Config.FadeOutEase);
        yield return Wait.For(fadeOut);

        var next = Config.SceneToLoadAfterFadeOut;
        if (!next.IsSet)
        {
            throw new OrvaneCommonException(SplashScreenConfigModule.TypeName + ": SceneToLoadAfterFadeOut is not set!");
        }

        Engine.Scenes.LoadScene(next.ScenePath);
    }

    /// <summary>One copy of each configured template, in list order, at its own pose at the top of the current scene.</summary>
    public void InstantiateObjectsAfterFadeIn()
    {
        var templates = Config.PrefabsToInstantiateAfterFadeIn;
        for (var i = 0; i < templates.Count; i++)
        {
            var template = templates[i];
            if (!template.IsAlive())
            {
                throw new OrvaneCommonException(
                    SplashScreenConfigModule.TypeName + ": entry " + i + " of PrefabsToInstantiateAfterFadeIn is empty!");
            }

            CreateCopy(template);
        }
    }
}
