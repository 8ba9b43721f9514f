using Microsoft.CodeAnalysis;

namespace Korvas.Refactor;

public static class Symbols
{
    /// <summary>The outermost type a symbol belongs to (the type itself, or a member's type).</summary>
    public static INamedTypeSymbol? TopType(ISymbol? symbol)
    {
        if (symbol == null) return null;
        if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) symbol = reduced;
        var type = symbol as INamedTypeSymbol ?? symbol.ContainingType;
        if (type == null) return null;
        type = type.OriginalDefinition;
        while (type.ContainingType != null) type = type.ContainingType;
        return type;
    }
}
