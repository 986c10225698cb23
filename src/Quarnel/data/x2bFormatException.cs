namespace Quarnel;

/// <summary>A data file that ends early or holds an impossible value (a negative count, an overlong length).</summary>
public sealed class x2bFormatException : Exception
{
    public x2bFormatException(string message) : base(message) { }
}
