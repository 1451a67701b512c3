namespace Client.Net.Http;

/// <summary>
/// One tracking point as it was sent: its type, dataz and cnt, and the exact "info" text posted
/// (null when only the type is known). A resend posts the same text, so nothing of it is lost.
/// </summary>
public sealed record BuryingPointRecord(int Type, int Dataz, int Cnt, string? Info);
