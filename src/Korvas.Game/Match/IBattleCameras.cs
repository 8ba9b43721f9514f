namespace Korvas.Game.Match;

/// <summary>The camera switch between the menus and the battle; registered in the world's singletons.</summary>
public interface IBattleCameras
{
    void ChangeToEntryCamera();
}
