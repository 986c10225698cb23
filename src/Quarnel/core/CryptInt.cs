namespace Quarnel;

/// <summary>
/// An int held masked in memory so that a memory scanner does not find the plain number.
/// The plain value exists only while <see cref="Get"/> computes it.
/// </summary>
public sealed class CryptInt
{
    static int ms_crypt_key_index = 1;

    readonly long m_crypt_key;
    long m_crypt_value;

    public CryptInt(int value = 0)
    {
        // Wall-clock second plus a running index: two numbers made in the same second differ.
        m_crypt_key = DateTime.Now.Second + Interlocked.Increment(ref ms_crypt_key_index) - 1;
        Set(value);
    }

    public int Get() => unchecked((int)((long)((ulong)m_crypt_value >> 1) - m_crypt_key));

    public void Set(int value) => m_crypt_value = unchecked((m_crypt_key + value) << 1);

    /// <summary>The key, for tests that check two holders are masked differently.</summary>
    internal long Key => m_crypt_key;

    public override string ToString() => Get().ToString(System.Globalization.CultureInfo.InvariantCulture);
}
