namespace Korvas.Backend.Contracts;

/// <summary>The type of one document field value.</summary>
public enum FieldKind
{
    Null,
    String,
    Integer,
    Double,
    Boolean,
    Timestamp,
    Array,
    Map,
}
