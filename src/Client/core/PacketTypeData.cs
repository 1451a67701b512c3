using Engine.Scene;

namespace Client.Core;

/// <summary>
/// One cell of a <see cref="DataPacket"/>. It carries no type tag: it has one field of each kind,
/// and a typed write sets one of them. A fresh cell has every field zero, false or null. The
/// references are plain references: the cell owns nothing it points to.
/// </summary>
public sealed class PacketTypeData
{
    private bool boolData;
    private char charData;
    private short shortData;
    private int intData;
    private uint uintData;
    private long longData;
    private float floatData;
    private string? stringData;
    private GameObject? goData;
    private DataPacket? packetData;
    private object? objectData;
    private int indexData;

    public void SetBool(bool value) => boolData = value;
    public bool GetBool() => boolData;
    public void SetChar(char value) => charData = value;
    public char GetChar() => charData;
    public void SetShort(short value) => shortData = value;
    public short GetShort() => shortData;
    public void SetInt(int value) => intData = value;
    public int GetInt() => intData;
    public void SetUInt(uint value) => uintData = value;
    public uint GetUInt() => uintData;
    public void SetLong(long value) => longData = value;
    public long GetLong() => longData;
    public void SetFloat(float value) => floatData = value;
    public float GetFloat() => floatData;
    public void SetString(string? value) => stringData = value;
    public string? GetString() => stringData;
    public void SetGo(GameObject? value) => goData = value;
    public GameObject? GetGo() => goData;
    public void SetDataPacket(DataPacket? value) => packetData = value;
    public DataPacket? GetDataPacket() => packetData;
    public void SetObject(object? value) => objectData = value;
    public object? GetObject() => objectData;
    public void SetDataPacketIndex(int value) => indexData = value;
    public int GetDataPacketIndex() => indexData;

    /// <summary>Back to the fresh state: every field zero, false or null.</summary>
    public void Clear()
    {
        boolData = false;
        charData = '\0';
        shortData = 0;
        intData = 0;
        uintData = 0;
        longData = 0;
        floatData = 0f;
        stringData = null;
        goData = null;
        packetData = null;
        objectData = null;
        indexData = 0;
    }
}
