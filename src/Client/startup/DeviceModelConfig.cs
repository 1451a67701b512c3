using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Core;
using Engine.Platform;

namespace Client.Startup;

/// <summary>The graphics quality levels a device can start with; <see cref="None"/>: the device is not listed.</summary>
public enum QualityLevelType { Fastest = 0, Fast = 1, Simple = 2, Good = 3, Beautiful = 4, Fantastic = 5, None = 100 }

/// <summary>One device model and the quality it starts with.</summary>
public sealed class DeviceModel
{
    public string m_ModelName = "";
    public QualityLevelType m_QualityLevel;

    public string ModelName => m_ModelName;

    public QualityLevelType QualityLevel => m_QualityLevel;
}

/// <summary>
/// The device quality table: per device model (as the platform reports it, compared exactly), the
/// quality the game starts with. Stored as a JSON text asset:
/// <c>{"m_DeviceModels": [{"m_ModelName": "...", "m_QualityLevel": 3}, ...]}</c> (docs/startup.md).
/// </summary>
public sealed class DeviceModelConfig
{
    public readonly List<DeviceModel> m_DeviceModels = new();

    /// <summary>The table of an asset's text; entries that are not objects with a text name and a known level are skipped (logged), a text that is not such a table gives an empty one.</summary>
    public static DeviceModelConfig Parse(string? json)
    {
        var config = new DeviceModelConfig();
        try
        {
            if (JsonNode.Parse(json ?? "") is not System.Text.Json.Nodes.JsonObject root || root["m_DeviceModels"] is not JsonArray list) return config;
            foreach (var item in list)
            {
                if (item is System.Text.Json.Nodes.JsonObject o && o["m_ModelName"] is JsonValue name && name.TryGetValue<string>(out var model)
                    && o["m_QualityLevel"] is JsonValue level && level.TryGetValue<int>(out var q) && Enum.IsDefined((QualityLevelType)q))
                    config.m_DeviceModels.Add(new DeviceModel { m_ModelName = model, m_QualityLevel = (QualityLevelType)q });
                else Debuger.LogError("DeviceModelConfig: skipped an entry: " + item?.ToJsonString());
            }
        }
        catch (JsonException e)
        {
            Debuger.LogError("DeviceModelConfig: " + e.Message);
        }
        return config;
    }

    /// <summary>The level of the first entry whose model name equals the device's (exact, case-sensitive); <see cref="QualityLevelType.None"/> when none does.</summary>
    public QualityLevelType GetDefaultQualityLevel()
    {
        var model = AppInfo.DeviceModel;
        foreach (var entry in m_DeviceModels)
            if (string.Equals(entry.m_ModelName, model, StringComparison.Ordinal)) return entry.m_QualityLevel;
        return QualityLevelType.None;
    }

    public DeviceModel[] GetDeviceModels() => m_DeviceModels.ToArray();

    public void NewDeviceModel() => m_DeviceModels.Add(new DeviceModel());

    public void RemoveDeviceModelAt(int index) => m_DeviceModels.RemoveAt(index);
}
