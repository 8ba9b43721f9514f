namespace Korvas.Game.Ui.Screens;

/// <summary>The soldiers screen's vocabulary and its authored thresholds.</summary>
public static class SoldiersModel
{
    public enum SquadBlockViewState { Close = 0, Open = 1 }

    /// <summary>Progress a fraction's soldiers of one kind need before each squad level opens (level I is open from the start).</summary>
    public static readonly IReadOnlyList<int> LevelThresholds = new[] { 0, 10, 30 };
}
