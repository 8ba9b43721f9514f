/*
 * Plain string constants link the code that raises a sound to the bank entry that defines it, so a
 * name changed here must change in the bank too. `BattleSounds` passes effect names to `Play` or
 * `PlayInterface` and music names to `PlayMusic`. Squad sounds that differ by soldier type are
 * chosen through `Melee` and `Death`. `Effects` is kept by hand: a new effect constant must be
 * added there as well, or a check over that list misses it.
 */
using Korvas.Game.Content;

namespace Korvas.Game.Sound;

/// <summary>The names of the sounds and music the game raises; the bank in content/sounds defines each one.</summary>
public static class SoundCues
{
    public const string MeleeSwordsman = "melee_swordsman";
    public const string MeleeArcher = "melee_archer";
    public const string MeleeHorseman = "melee_horseman";
    public const string DeathSwordsman = "death_swordsman";
    public const string DeathArcher = "death_archer";
    public const string DeathHorseman = "death_horseman";
    public const string Volley = "volley";
    public const string ArrowGround = "arrow_ground";
    public const string ArrowShield = "arrow_shield";
    public const string ArrowBody = "arrow_body";
    public const string ArrowBlocked = "arrow_blocked";
    /// <summary>
    /// Played above 0.8 m/s while no soldier of the squad fights; with a live enemy holder `Charge`
    /// replaces it. A centre moving 0.2 m between looks 0.2 s apart gives 1 m/s, so it sounds.
    /// </summary>
    public const string Hooves = "hooves";
    public const string Charge = "charge";
    public const string ShieldsUp = "shields_up";
    public const string ShieldsDown = "shields_down";
    public const string Surrender = "surrender";
    public const string Countdown = "countdown";
    public const string BattleStart = "battle_start";
    public const string Victory = "victory";
    public const string Defeat = "defeat";
    public const string Toast = "toast";
    public const string ToastError = "toast_error";
    public const string RematchOffer = "rematch_offer";
    public const string Gold = "gold";
    // The cue every engine button plays (Korvas.Engine.UI.Button.DefaultClickSound); the rules name it without the interface model.
    public const string Click = "ui_click";

    /// <summary>
    /// Music names stay out of `Effects`, so a check over that list does not cover them.
    /// </summary>
    public const string MenuMusic = "menu";
    public const string BattleMusic = "battle";

    public static string Melee(FightData.SoldierType type) => type switch
    {
        FightData.SoldierType.Archer => MeleeArcher,
        FightData.SoldierType.Horseman => MeleeHorseman,
        _ => MeleeSwordsman,
    };

    /// <summary>
    /// Any type other than archer or horseman falls to the swordsman cue, as in `Melee`, so a
    /// lookup never throws.
    /// </summary>
    public static string Death(FightData.SoldierType type) => type switch
    {
        FightData.SoldierType.Archer => DeathArcher,
        FightData.SoldierType.Horseman => DeathHorseman,
        _ => DeathSwordsman,
    };

    /// <summary>Every effect name above, for checking a bank has them all.</summary>
    public static IReadOnlyList<string> Effects { get; } =
    [
        MeleeSwordsman, MeleeArcher, MeleeHorseman, DeathSwordsman, DeathArcher, DeathHorseman, Volley, ArrowGround, ArrowShield,
        ArrowBody, ArrowBlocked, Hooves, Charge, ShieldsUp, ShieldsDown, Surrender, Countdown, BattleStart, Victory, Defeat,
        Toast, ToastError, RematchOffer, Gold, Click,
    ];
}
