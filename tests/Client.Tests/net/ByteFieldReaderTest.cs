using Client.Net;

namespace Client.Tests.Net;

public class ByteFieldReaderTest
{
    [Fact]
    public void ReadsEachKindInOrder()
    {
        var reader = new ByteFieldReader(Hex.Parse("C8 FE FF FE FF 7A 01 05 00 08 07 06 05 04 03 02 01 00 00 80 3F 03 00 61 62 63 00 00"));
        Assert.Equal(200, reader.PopByte());
        Assert.Equal(-2, reader.PopShort());
        Assert.Equal(65534, reader.PopUShort());
        Assert.Equal(328058, reader.PopInt());
        Assert.Equal(0x0102030405060708, reader.PopInt64());
        Assert.Equal(1f, reader.PopFloat());
        Assert.Equal("abc", reader.PopString());
        Assert.Equal("", reader.PopString());
        reader.ExpectEnd();
    }

    [Theory]
    [InlineData("byte", "")]
    [InlineData("int16", "01")]
    [InlineData("uint16", "01")]
    [InlineData("int32", "01 02 03")]
    [InlineData("int64", "01 02 03 04 05 06 07")]
    [InlineData("float", "00 00 80")]
    [InlineData("string", "01")]
    [InlineData("string", "04 00 61 62 63")]
    public void ShortFieldThrowsAndLeavesThePositionAtTheField(string kind, string tail)
    {
        var bytes = Hex.Parse("AA " + tail);
        var reader = new ByteFieldReader(bytes);
        reader.PopByte();
        Action read = kind switch
        {
            "byte" => () => reader.PopByte(),
            "int16" => () => reader.PopShort(),
            "uint16" => () => reader.PopUShort(),
            "int32" => () => reader.PopInt(),
            "int64" => () => reader.PopInt64(),
            "float" => () => reader.PopFloat(),
            _ => () => reader.PopString(),
        };
        var e = Assert.Throws<ProtocolException>(read);
        Assert.Contains("short field", e.Message);
        Assert.Contains("offset 1", e.Message);
        Assert.Equal(1, reader.Position);
    }

    [Fact]
    public void PayloadInsideALargerBufferIsBoundedByItsCount()
    {
        // The int32 would fit in the buffer but runs past the payload's end.
        var buffer = Hex.Parse("FF 01 02 03 04 05");
        var reader = new ByteFieldReader(buffer, 1, 3);
        Assert.Throws<ProtocolException>(() => reader.PopInt());
        Assert.Equal(0x0201, reader.PopShort());
        Assert.Equal(1, reader.Remaining);
        var e = Assert.Throws<ProtocolException>(reader.ExpectEnd);
        Assert.Contains("1 trailing bytes", e.Message);
    }

    [Fact]
    public void PayloadOutsideTheBufferIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ByteFieldReader(new byte[4], 2, 3));
    }
}
