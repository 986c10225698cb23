namespace Quarnel;

/// <summary>A 32-bit set of flags addressed by bit number (taken modulo 32).</summary>
public sealed class BitFlags
{
    public int m_flags;

    public BitFlags(int flags = 0) => m_flags = flags;

    public int Get() => m_flags;
    public void Set(int flags) => m_flags = flags;
    public void Add(int flag) => m_flags |= Bit(flag);
    public void Sub(int flag) => m_flags &= ~Bit(flag);
    public bool IsOn(int flag) => (m_flags & Bit(flag)) != 0;
    public bool IsOff(int flag) => !IsOn(flag);

    static int Bit(int flag) => 1 << (flag & 31);

    public override string ToString() => $"0x{m_flags:X8}";
}
