/*
 * Turns a key into a short label through one switch, with the enum's own name for keys that have
 * no arm.
 */
using System.Globalization;
using Korvas.Engine.Input;

namespace Korvas.Game.Ui.Kit;

/// <summary>How a key is written on a button or a tooltip.</summary>
public static class KeyNames
{
    /// <summary>
    /// Digit0 to Digit9 must stay consecutive: Digit7 minus Digit0 gives 7.
    /// </summary>
    public static string Of(Key k) => k switch
    {
        Key.None => "—",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        Key.KeypadPlus => "Num +",
        Key.KeypadMinus => "Num −",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.Escape => "Esc",
        Key.Equals => "=",
        Key.Minus => "−",
        Key.Backspace => "Bksp",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Delete => "Del",
        Key.Insert => "Ins",
        _ => k.ToString(),
    };
}
