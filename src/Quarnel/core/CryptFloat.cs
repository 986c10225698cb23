namespace Quarnel;

/// <summary>A float held offset by a key in memory; see <see cref="CryptInt"/>.</summary>
public sealed class CryptFloat
{
    static int ms_crypt_key_index = 1;

    readonly int m_crypt_key;
    float m_crypt_value;

    public CryptFloat(float value = 0f)
    {
        m_crypt_key = DateTime.Now.Second + Interlocked.Increment(ref ms_crypt_key_index) - 1;
        Set(value);
    }

    // The offset costs a little precision for small fractions (the key is at most a few hundred);
    // nothing that needs exact floats is kept here.
    public float Get() => m_crypt_value - m_crypt_key;

    public void Set(float value) => m_crypt_value = m_crypt_key + value;

    internal int Key => m_crypt_key;

    public override string ToString() => Get().ToString(System.Globalization.CultureInfo.InvariantCulture);
}
