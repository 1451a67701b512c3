using Client.Net;

namespace Client.Tests.Net;

public class ByteFieldWriterTest
{
    [Theory]
    [InlineData("byte", "200", "C8")]
    [InlineData("int16", "-2", "FE FF")]
    [InlineData("uint16", "65534", "FE FF")]
    [InlineData("int32", "328058", "7A 01 05 00")]
    [InlineData("int64", "-1", "FF FF FF FF FF FF FF FF")]
    [InlineData("int64", "72623859790382856", "08 07 06 05 04 03 02 01")]
    [InlineData("float", "1", "00 00 80 3F")]
    [InlineData("string", "", "00 00")]
    [InlineData("string", "abc", "03 00 61 62 63")]
    [InlineData("string", "名", "03 00 E5 90 8D")]
    public void FieldsHaveTheirLittleEndianWireForm(string kind, string value, string expected)
    {
        var writer = new ByteFieldWriter(16);
        switch (kind)
        {
            case "byte": writer.PushByte(byte.Parse(value)); break;
            case "int16": writer.PushShort(short.Parse(value)); break;
            case "uint16": writer.PushUShort(ushort.Parse(value)); break;
            case "int32": writer.PushInt(int.Parse(value)); break;
            case "int64": writer.PushInt64(long.Parse(value)); break;
            case "float": writer.PushFloat(float.Parse(value)); break;
            case "string": writer.PushString(value); break;
        }
        Assert.Equal(expected, Hex.Of(writer.ToArray()));
    }

    [Fact]
    public void BufferGrowsAndKeepsEarlierBytes()
    {
        var writer = new ByteFieldWriter(16);
        for (int i = 0; i < 3000; i++)
        {
            writer.PushByte((byte)i);
        }
        var bytes = writer.ToArray();
        Assert.Equal(3000, bytes.Length);
        Assert.All(Enumerable.Range(0, 3000), i => Assert.Equal((byte)i, bytes[i]));
    }

    [Fact]
    public void AbsentOrOversizedTextIsRefusedWithoutWritingAnything()
    {
        var writer = new ByteFieldWriter();
        Assert.Throws<ProtocolException>(() => writer.PushString(null!));
        Assert.Throws<ProtocolException>(() => writer.PushString(new string('x', 70000)));
        Assert.Equal(0, writer.Length);
    }
}
