using System.Numerics;
using Luggage.Autoplay;
using Quillfen.Game;
using Quillfen.Game.Feedback;
using Quillfen.Game.PlayerScripts;
using Quillfen.Game.ScriptsD;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Tarmac.Rendering;
using Tarmac.Ui;

namespace Luggage.Tests;

/// <summary>What a player sees and feels in real levels: the camera, the passengers, the banner, a bag in reach, a hit.</summary>
public class PlayFeelRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-feel-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Host Bot(int level, int seed, string profile)
    {
        MainLevelState.mainLevel = false;
        var data = Path.Combine(_dir, $"{level}-{seed}-{profile}");
        Directory.CreateDirectory(data);
        LevelTrial.ReachedLevel(data, $"Level{level}");
        var host = Host.Create(HostOptions.Parse(["--headless", "--autoplay", profile, "--seed", seed.ToString(), "--data-dir", data, "--scene", $"Level{level}"]), TextWriter.Null);
        host.Start();
        return host;
    }

    /// <summary>
    /// While a level is played (540x960): the tank never jumps more than 30 px across the screen in 0.1 s, the
    /// character's head and the tank's top stay below the top band (150 px), and no passenger comes within 6 m
    /// of the camera along its view.
    /// </summary>
    [Theory]
    [InlineData(4, 2, "expert")]
    [InlineData(6, 2, "expert")]
    [InlineData(1, 3, "person")]
    [InlineData(5, 3, "person")]
    public void TheCameraFollowsSmoothlyAndKeepsThePlayBelowTheBandWithPassengersAwayFromIt(int level, int seed, string profile)
    {
        using var host = Bot(level, seed, profile);
        var e = host.Engine;
        var tankAt = new List<Vector2>();
        float highestHead = float.MaxValue, highestTank = float.MaxValue, nearestFigure = float.MaxValue;
        var band = 0f;
        while (e.Time.UnscaledTime < 70)
        {
            e.Step(1, 1.0 / 60);
            var gameplay = e.FindFirst<GameplayController>();
            if (gameplay is null || !gameplay.IsRunning)
            {
                if (tankAt.Count > 0) break;
                continue;
            }

            var camera = Camera.Main!;
            var view = RenderWorld.Of(e).ViewSize;
            band = view.Y * 300 / 1920;
            var tank = e.Tagged("Tank").First().Transform.Position;
            var player = e.FindFirst<PlayerController>()!.Transform.Position;
            tankAt.Add(camera.WorldToViewPoint(tank + new Vector3(0, 0.65f, 0), view)!.Value);
            highestHead = MathF.Min(highestHead, camera.WorldToViewPoint(player + new Vector3(0, 1.8f, 0), view)!.Value.Y);
            highestTank = MathF.Min(highestTank, camera.WorldToViewPoint(tank + new Vector3(0, 1.35f, 1.25f), view)!.Value.Y);
            var forward = Vector3.Normalize(camera.Transform.Forward with { Y = 0 });
            foreach (var figure in e.FindAll<WalkingStickman>())
                nearestFigure = MathF.Min(nearestFigure, Vector3.Dot(figure.Transform.Position - camera.Transform.Position, forward));
        }

        Assert.True(tankAt.Count > 600, $"played {tankAt.Count} frames");
        var jump = Enumerable.Range(6, tankAt.Count - 6).Max(i => (tankAt[i] - tankAt[i - 6]).Length());
        Assert.True(jump <= 30, $"the tank moved {jump:0.0} px in 0.1 s");
        Assert.True(highestHead > band && highestTank > band, $"head up to {highestHead:0} px, tank to {highestTank:0} px; the band ends at {band:0}");
        Assert.True(nearestFigure >= 6, $"a passenger came {nearestFigure:0.0} m from the camera");
    }

    /// <summary>Standing still a little off the left belt: a bag passing within reach of the hands is taken; further off, none is.</summary>
    [Theory]
    [InlineData(0.35f, true)]
    [InlineData(1.2f, false)]
    public void ABagPassingWithinReachIsTaken(float gap, bool taken)
    {
        using var run = new Level1Run(seed: 4);
        run.TapToPlay();

        // the belt's edge is at x -2.85, the bags reach 0.02 past it; the character's radius is 0.35
        var spot = new Vector3(-2.85f + 0.35f + gap, 0, 2f);
        while (!run.StepTowards(spot, near: 0.05f)) { }
        run.Release();
        var got = run.Engine.Time.Time;
        while (run.CarriedWanted == 0 && run.Engine.Time.Time < got + 12) run.Engine.Step(1);

        Assert.Equal(taken, run.CarriedWanted > 0);
        Assert.Empty(run.Problems);
    }

    /// <summary>The banner sits under the top band and, in every frame it shows, says what is true: deliver only while bags are carried.</summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    public void TheBannerSitsAboveThePlayAndSaysDeliverOnlyWhileBagsAreCarried(int level, int seed)
    {
        using var host = Bot(level, seed, "expert");
        var e = host.Engine;
        var said = new HashSet<string>();
        while (e.Time.UnscaledTime < 12)
        {
            e.Step(1, 1.0 / 60);
            var banner = e.RootObjects.First(o => o.Name == "Hud").Find("Banner")!;
            var text = banner.GetComponent<Text>()!;
            if (!banner.ActiveInHierarchy || text.Alpha < 0.05f) continue;
            var hands = e.FindFirst<PlayerCollisionHandler>()!;
            var carried = hands.leftHand!.ChildCount + hands.rightHand!.ChildCount > 0;
            Assert.Equal(carried ? "DELIVER THE BAGS!" : "GRAB THE BAGS!", text.Content);
            said.Add(text.Content);
            var view = RenderWorld.Of(e).ViewSize;
            var scale = text.LaidOutBy?.Scale ?? view.X / 1080;
            Assert.InRange(text.Rect.Y * scale, view.Y * 300 / 1920, view.Y * 0.25f);
        }

        Assert.NotEmpty(said);
    }

    /// <summary>A cart runs into the character: the health drops, the screen's edge flashes, "-2" pops up, the camera shakes and the character is knocked back.</summary>
    [Fact]
    public void AHitFlashesPopsShakesAndKnocksTheCharacterBack()
    {
        using var run = new Level1Run(seed: 2, scene: "Level4");
        run.TapToPlay();
        var life = run.Engine.FindFirst<LifeScript>()!;
        var feedback = run.Engine.FindFirst<HitFeedback>()!;
        var shake = run.Engine.FindFirst<CameraShake>()!;
        var controller = run.Player.GetComponent<PlayerController>()!;
        var cart = run.Engine.FindAll<LuggageCart>().MinBy(c => c.Transform.Position.Z)!;
        var flash = run.Root("Hud").Find("HitFlash")!.GetComponent<RawImage>()!;
        Assert.Equal(0f, flash.Alpha);

        var end = run.Engine.Time.Time + 20;
        while (life.CurrentHealth >= life.maxHealth && run.Engine.Time.Time < end)
            run.StepTowards(cart.Transform.Position, near: 0.01f);
        Assert.True(life.CurrentHealth < life.maxHealth, "never hit");
        var at = run.Player.Transform.Position;

        Assert.True(feedback.Flashing && flash.Alpha > 0.5f, $"flash {flash.Alpha}");
        Assert.True(feedback.Popping);
        Assert.Equal("-2", run.Root("Hud").Find("HitPop")!.GetComponent<Text>()!.Content);
        Assert.True(shake.Shaking);
        Assert.True(controller.KnockedBack);
        run.Release();
        run.Seconds(0.25);
        var pushed = run.Player.Transform.Position - at;
        var away = at - cart.Transform.Position;
        Assert.True(Vector2.Dot(new Vector2(pushed.X, pushed.Z), Vector2.Normalize(new Vector2(away.X, away.Z))) > 0.3f, $"moved {pushed} from the cart");

        run.Seconds(1);
        Assert.False(feedback.Flashing);
        Assert.Equal(0f, flash.Alpha, 3);
        Assert.False(feedback.Popping);
    }
}
