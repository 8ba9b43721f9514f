namespace Korvas.Net.Protocol;

/// <summary>How a packet travels: reliable and ordered (state, calls, control) or sequenced (transforms; late ones are dropped).</summary>
public enum NetChannel : byte
{
    ReliableOrdered = 0,
    Sequenced = 1,
}
