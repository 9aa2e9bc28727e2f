using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Core;
using Quillfen.Game.ScriptsD.MenuManagerScripts.MenuScripts.Menus;
using Quillfen.Game.ScriptsD.StateMachineScrpits.Controllers;
using Quillfen.Game.ScriptsD.StateMachineScrpits.GameStates;
using Quillfen.Game.Sound;
using Tarmac;
using Tarmac.Ui;

#pragma warning disable CS0649 // stored fields are set by the content loader

namespace Quillfen.Game.ScriptsD;

/// <summary>The player's health and its bar: health at or below 0 fails the level. Entry points for scene bindings.</summary>
public sealed class LifeScript : SceneSingleton<LifeScript>
{
    /// <summary>Health at the start of the level; the level is lost at 0.</summary>
    public float maxHealth = 10f;
    private float currentHealth;
    /// <summary>The image whose fill shows the health.</summary>
    public SceneObject? healthBar;
    /// <summary>The level's gameplay state, told when the health runs out.</summary>
    [Stored] private GameplayController? _gameplayController;
    /// <summary>Shakes the camera at each hit, when set.</summary>
    public EffectController? effects;

    /// <summary>Damage was taken (the amount; healing is not a hit).</summary>
    public event Action<float>? Hurt;

    /// <summary>The health left.</summary>
    public float CurrentHealth => currentHealth;

    protected override void OnStart()
    {
        currentHealth = maxHealth;
        Bar.FillAmount = maxHealth;
    }

    /// <summary>Lowers the health (a negative amount heals) and fails the level at or below 0, each time.</summary>
    public void TakeDamage(float damage)
    {
        currentHealth -= damage;
        Bar.FillAmount = currentHealth / maxHealth;
        if (damage > 0)
        {
            GameSounds.Hit();
            if (effects.IsAlive())
            {
                effects.PlayCameraShakeEffect();
            }

            Hurt?.Invoke(damage);
        }

        if (currentHealth <= 0)
        {
            _gameplayController!.Failed();
        }
    }

    /// <summary>Empties the health and opens the die screen; the bar and the level state are left as they are.</summary>
    public void Die()
    {
        currentHealth = 0;
        Menu<DieScreen>.Open();
    }

    private Image Bar => healthBar!.GetComponent<Image>()!;
}
