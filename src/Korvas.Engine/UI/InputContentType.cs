namespace Korvas.Engine.UI;

public enum InputContentType
{
    Standard,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point, an optional leading minus.</summary>
    DecimalNumber,
    /// <summary>Letters, digits, spaces, '-' and '_' (player and room names).</summary>
    Name,
    /// <summary>Any text, shown as asterisks and never copied.</summary>
    Password,
}
