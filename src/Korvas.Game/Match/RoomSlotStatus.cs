namespace Korvas.Game.Match;

/// <summary>What a player slot of the room shows beside the name.</summary>
public enum RoomSlotStatus { Waiting = 0, Ready = 1, Left = 2, SendGold = 3, Offline = 4 }
