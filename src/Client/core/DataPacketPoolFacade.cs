/*
 * Passes handle-based packet calls from the scripts to the process-wide pool and keeps no state of
 * its own, so a handle made here also works on the pool directly. A caller takes a handle, appends
 * values in order, reads them by position from 0, and gives up each use it holds. Calls belong on
 * the main thread, since the pool takes no lock.
 */
using Engine.Scene;

namespace Client.Core;

/// <summary>The scripts' door to <see cref="DataPacketPool"/>: each operation forwards its call unchanged.</summary>
public static class DataPacketPoolFacade
{
    /// <summary>
    /// The use count starts at 1, so the creator owes one destroy without having retained.
    /// </summary>
    public static int newDataPacket() => DataPacketPool.newDataPacket();
    public static void retainDataPacket(int handle) => DataPacketPool.retainDataPacket(handle);
    /// <summary>
    /// After new and one retain the count is 2: the first destroy lowers it to 1, the second clears
    /// the packet and frees the handle.
    /// </summary>
    public static void destroyDataPacket(int handle) => DataPacketPool.destroyDataPacket(handle);
    public static void Clear(int handle) => DataPacketPool.Clear(handle);

    /// <summary>
    /// Setters take no position: each writes at the cursor and advances it, so call order decides
    /// where a reader finds the value.
    /// </summary>
    public static void SetChar(int handle, char value) => DataPacketPool.SetChar(handle, value);
    public static void SetShort(int handle, short value) => DataPacketPool.SetShort(handle, value);
    public static void SetInt(int handle, int value) => DataPacketPool.SetInt(handle, value);
    public static void SetUInt(int handle, uint value) => DataPacketPool.SetUInt(handle, value);
    public static void SetFloat(int handle, float value) => DataPacketPool.SetFloat(handle, value);
    public static void SetLong(int handle, long value) => DataPacketPool.SetLong(handle, value);
    public static void SetString(int handle, string? value) => DataPacketPool.SetString(handle, value);
    public static void SetBool(int handle, bool value) => DataPacketPool.SetBool(handle, value);
    public static void SetGo(int handle, GameObject? value) => DataPacketPool.SetGo(handle, value);
    public static void SetPacket(int handle, DataPacket? value) => DataPacketPool.SetPacket(handle, value);
    public static void SetObject(int handle, object? value) => DataPacketPool.SetObject(handle, value);

    /// <summary>
    /// A dead handle is logged and yields zero before the position is checked; a negative position
    /// throws only on a live handle.
    /// </summary>
    public static char GetChar(int handle, short idx) => DataPacketPool.GetChar(handle, idx);
    public static short GetShort(int handle, short idx) => DataPacketPool.GetShort(handle, idx);
    public static int GetInt(int handle, short idx) => DataPacketPool.GetInt(handle, idx);
    public static uint GetUInt(int handle, short idx) => DataPacketPool.GetUInt(handle, idx);
    public static float GetFloat(int handle, short idx) => DataPacketPool.GetFloat(handle, idx);
    public static long GetLong(int handle, short idx) => DataPacketPool.GetLong(handle, idx);
    /// <summary>
    /// Yields null for a position past the end of a live packet, but empty text for a dead handle.
    /// </summary>
    public static string? GetString(int handle, short idx) => DataPacketPool.GetString(handle, idx);
    public static bool GetBool(int handle, short idx) => DataPacketPool.GetBool(handle, idx);
    public static GameObject? GetGo(int handle, short idx) => DataPacketPool.GetGo(handle, idx);
    public static DataPacket? GetPacket(int handle, short idx) => DataPacketPool.GetPacket(handle, idx);
    public static object? GetObject(int handle, short idx) => DataPacketPool.GetObject(handle, idx);
}
