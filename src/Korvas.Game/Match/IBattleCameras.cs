using Korvas.Engine.Input;

namespace Korvas.Game.Match;

/// <summary>The camera switch between the menus and the battle; registered in the world's singletons.</summary>
public interface IBattleCameras
{
    void ChangeToEntryCamera();

    /// <summary>The battle's camera, where the player hears the battle from; null before the battle scene.</summary>
    Camera? BattleCamera { get; }
}
