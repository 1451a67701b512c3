namespace Client.Net.Catalogue;

public static class CatalogueMessageExtensions
{
    /// <summary>
    /// Reads a whole payload into the message: a short field or bytes left after the last field
    /// fail with <see cref="ProtocolException"/> naming the message.
    /// </summary>
    public static void ReadPayload(this ICatalogueMessage message, ByteFieldReader reader)
    {
        try
        {
            message.Read(reader);
            reader.ExpectEnd();
        }
        catch (ProtocolException e)
        {
            var name = MessageNames.Get(message.MessageCategory, message.MessageId);
            throw new ProtocolException($"{name} ({message.MessageCategory}/{message.MessageId}): {e.Message}", e);
        }
    }

    public static void ReadPayload(this ICatalogueMessage message, byte[] payload) =>
        message.ReadPayload(new ByteFieldReader(payload));
}
