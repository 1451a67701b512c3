namespace Client.Net.Catalogue;

/// <summary>A message class of the catalogue: its key and its fields' writer and reader.</summary>
public interface ICatalogueMessage
{
    byte MessageCategory { get; }

    short MessageId { get; }

    /// <summary>Pushes the fields in declared order (the payload, without the frame head).</summary>
    void Write(IFieldWriter writer);

    /// <summary>Pops the fields in declared order, replacing the current values.</summary>
    void Read(IFieldReader reader);
}
