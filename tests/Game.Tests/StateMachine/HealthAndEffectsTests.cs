/*
 * Checks how health, its bar and level failure hang together, and when level singletons register
 * and let go. The constructor builds one scene shared by the tests: a character, a level flow, a
 * bar image and a health component wired to both, then moves the level into gameplay. Damage goes
 * in through the health component and comes out as its health value, the bar's fill and
 * completed-level events gathered by the collector. The singleton tests add their own small
 * components to the same play field and step or quit the engine to see which registration remains.
 */
using System.Numerics;
using Quillfen.Game.Events.Analytics;
using Quillfen.Game.ScriptsD;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Game.ScriptsD.StateMachineScrpits.Controllers;
using Tarmac;
using Tarmac.Ui;
using MenuSingleton = Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core.LevelSingleton<Quillfen.Game.Tests.StateMachine.MenuSide>;
using StateSingleton = Quillfen.Game.ScriptsD.StateMachineScrpits.Singletons.LevelSingleton<Quillfen.Game.Tests.StateMachine.StateSide>;

namespace Quillfen.Game.Tests.StateMachine;

/// <summary>
/// Closes the generic base over itself, so its static registration is separate from that of other
/// singletons. MenuSide does the same for the second base class of the same name, as the two behave
/// differently.
/// </summary>
public sealed class StateSide : StateSingleton;

public sealed class MenuSide : MenuSingleton;

public class HealthAndEffectsTests : IDisposable
{
    private readonly PlayField _f = new();
    private readonly Emitted<AnalyticsLevelCompletedEvent> _completed = new();
    private readonly LevelFlow _level;
    private readonly Image _bar;
    private readonly LifeScript _life;

    public HealthAndEffectsTests()
    {
        var c = new Character(_f, Vector3.Zero, ragdoll: true);
        _level = new LevelFlow(_f, c.Root);
        _bar = _f.Object("HealthBar", Vector3.Zero).AddComponent<Image>();
        _bar.fillMethod = FillMethod.Horizontal;
        // Starts away from both full and empty, so a later reading of 1 must come from the health
        // component's set-up.
        _bar.FillAmount = 0.3f;
        var holder = _f.Object("Health", Vector3.Zero);
        // Kept inactive while the component gets its bar and controller, so both are in place when
        // the object is first activated.
        holder.SetActive(false);
        _life = holder.AddComponent<LifeScript>();
        _life.healthBar = _bar.SceneObject;
        PlayField.Set(_life, "_gameplayController", _level.Gameplay);
        holder.SetActive(true);
        _level.StartInGameplay(_f);
    }

    public void Dispose()
    {
        _completed.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void DamageLowersHealthAndBarAndHealthAtOrBelowZeroFailsTheLevel()
    {
        Assert.Equal(10f, _life.CurrentHealth);
        Assert.Equal(1f, _bar.FillAmount);

        var seen = new List<(float Health, float Bar, int Failures)>();
        for (var i = 0; i < 4; i++)
        {
            _life.TakeDamage(4f);
            seen.Add((_life.CurrentHealth, _bar.FillAmount, _completed.All.Count));
        }

        // From 10, hits of 4 give 6, 2, -2 and -6. The bar shows health divided by 10 and stops at
        // 0, while health itself goes on below zero. Rounding hides float error in the division.
        Assert.Equal([(6f, 0.6f, 0), (2f, 0.2f, 0), (-2f, 0f, 1), (-6f, 0f, 1)], seen.Select(s => (s.Health, MathF.Round(s.Bar, 4), s.Failures)));
        Assert.False(Assert.Single(_completed.Events).IsSuccess); // the gameplay state fails once per entry
    }

    [Fact]
    public void NegativeDamageHealsWithoutACap()
    {
        _life.TakeDamage(-5f);
        Assert.Equal(15f, _life.CurrentHealth);
        // Health of 15 out of 10 would be a fill of 1.5, yet the bar still reads 1.
        Assert.Equal(1f, _bar.FillAmount);
        Assert.Empty(_completed.All);
    }

    /// <summary>
    /// The second row tells the two possible rules apart: health over maximum would give 0.5 / 0.5
    /// = 1, but the bar gets 0.5. With 10 both rules end at a full bar.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void SetUpFillsTheBarWithTheFullHealthItself(float maxHealth, float bar)
    {
        var holder = _f.Object("Health2", Vector3.Zero);
        holder.SetActive(false);
        var life = holder.AddComponent<LifeScript>();
        life.maxHealth = maxHealth;
        life.healthBar = _bar.SceneObject;
        holder.SetActive(true);
        _f.Steps();
        Assert.Equal(bar, _bar.FillAmount);
    }

    [Fact]
    public void DieOpensTheDieScreenWithoutFailingOrTouchingTheBar()
    {
        _f.AddMenus();
        _life.TakeDamage(3f);

        _life.Die();

        Assert.Equal(0f, _life.CurrentHealth);
        // This is the fill left by the earlier hit, 7 / 10; dying sets health to 0 without
        // refreshing the bar.
        Assert.Equal(0.7f, _bar.FillAmount, 5);
        Assert.True(PlayField.Shown<DieScreen>());
        Assert.Empty(_completed.All);
    }

    [Fact]
    public void InstanceIsTheScenesHealth() => Assert.Same(_life, LifeScript.Instance);

    [Fact]
    public void ANewerLevelSingletonReplacesTheOlderOneAndTheRegistrationEndsWithItOrAtQuit()
    {
        var first = _f.Object("First", Vector3.Zero).AddComponent<StateSide>();
        Assert.Same(first, StateSide.Instance);
        var second = _f.Object("Second", Vector3.Zero).AddComponent<StateSide>();
        _f.Steps();

        Assert.Same(second, StateSide.Instance);
        Assert.False(first.IsAlive());
        Assert.True(first.SceneObject.IsAlive()); // the component only
        Assert.True(StateSide.IsAwake);

        _f.Engine.DestroyNow(second.SceneObject);
        Assert.False(StateSide.IsAwake);
        // Instance still hands back the destroyed component here, so IsAwake is the one to ask
        // whether a registration is live.
        Assert.Same(second, StateSide.Instance);

        var menuSide = _f.Object("Menu side", Vector3.Zero).AddComponent<MenuSide>();
        Assert.True(MenuSide.IsAwake);
        _f.Engine.Quit();
        // Unlike the state side after a destroy, the menu side gives null once the engine has
        // quit.
        Assert.Null(MenuSide.Instance);
        Assert.NotNull(menuSide);
    }

    [Fact]
    public void TheEffectControllerNeverRegisters()
    {
        var effects = _f.Object("Effects", Vector3.Zero).AddComponent<EffectController>();
        _f.Steps();
        _level.Controller.CurrentStateFinished(); // leaving gameplay asks for it

        // Being alive after a step shows that the missing registration is not due to the component
        // having been destroyed.
        Assert.True(effects.IsAlive());
        Assert.Null(EffectController.Instance);
        Assert.False(EffectController.IsAwake);
    }
}
