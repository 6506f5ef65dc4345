namespace Plinkmore.Protocol;

/// <summary>
/// The sign arithmetic of modes and seeds, safe for every int. A seed's sign says which side a
/// player stands on and a mode's sign says practice, so both are flipped and stripped often; the
/// most negative int has no positive twin, and Math.Abs throws on it. Here it saturates instead:
/// <c>Magnitude(int.MinValue)</c> is int.MaxValue and <c>Negated(int.MinValue)</c> is int.MaxValue.
/// Every value a valid record or option can hold comes out exactly as -x and |x|.
/// </summary>
public static class SignedInt
{
    /// <summary>|value|, int.MaxValue for int.MinValue.</summary>
    public static int Magnitude(int value) => value >= 0 ? value : value == int.MinValue ? int.MaxValue : -value;

    /// <summary>-value, int.MaxValue for int.MinValue.</summary>
    public static int Negated(int value) => value == int.MinValue ? int.MaxValue : -value;
}
