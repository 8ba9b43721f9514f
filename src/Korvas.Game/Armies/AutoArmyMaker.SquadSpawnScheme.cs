using System.Numerics;

namespace Korvas.Game.Armies;

public sealed partial class AutoArmyMaker
{
    /// <summary>One squad of an automatic army: its kind and its ground point (<c>Position.X</c> is world X, <c>Position.Y</c> world Z).</summary>
    public sealed class SquadSpawnScheme
    {
        public SquadSpawnScheme(int squadID) => SquadID = squadID;

        public int SquadID { get; }
        public Vector2 Position { get; set; }
        /// <summary>Nominal footprint; the layout does not read it.</summary>
        public Vector2 Size { get; } = new(10, 10);
    }
}
