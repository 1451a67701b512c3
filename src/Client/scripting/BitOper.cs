namespace Client.Scripting;

/// <summary>Bit operations for the scripts on 64-bit signed values; shift counts are taken modulo 64.</summary>
public static class BitOper
{
    public static long BNot(long num) => ~num;
    public static long BAnd(long num, long n) => num & n;
    public static long BOr(long num, long n) => num | n;
    public static long BXor(long num, long n) => num ^ n;
    public static long LShift(long num, int n) => num << (n & 63);
    public static long RShift(long num, int n) => num >> (n & 63);
    public static bool CheckBitState(long num, int n) => ((num >> (n & 63)) & 1) != 0;
    public static int Make32Data(int x, int y) => x | (y << 16);
    public static short Get32DataX(int data) => unchecked((short)data);
    public static short Get32DataY(int data) => unchecked((short)(data >> 16));
}
