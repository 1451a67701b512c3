using System.Numerics;
using Client.Core;
using Client.Net.Catalogue;
using Client.Resources;
using Client.World;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

public static partial class EngExtend
{
    /// <summary>Where the preview's model container template lives.</summary>
    public const string RoleModelTemplate = "ResFile/UI/Effect/CharacterExhibition";

    /// <summary>Loads the container template (the resource manager unless a test puts its own in).</summary>
    [TestSeam("the resource loader; tests hand their own container")]
    internal static Func<string, Asset?> LoadRoleContainer = DefaultRoleContainerLoad;

    private static Asset? DefaultRoleContainerLoad(string path) => ResourceManager.Instance.LoadBundle(path, true, true, false);

    /// <summary>
    /// Shows <paramref name="player"/>'s model on <paramref name="rawimage"/> through a model container
    /// under <paramref name="root"/> (the one named <paramref name="strName"/>, "Model" when empty, is
    /// reused and only gets the new model). Drags turn it when <paramref name="bRotate"/>; a tap calls
    /// <paramref name="actionClick"/> with the root's object; <paramref name="onComp"/> gets the
    /// container's object once ready, or nothing when there is no image or the template failed.
    /// </summary>
    public static void Ex_ShowRoleModel(this Transform root, RawImage? rawimage, PlayerInfo? player, Vector3 vecCameraPos, bool bRotate,
        Action<GameObject?>? actionClick, string? strName, Action<GameObject?>? onComp)
    {
        if (!rawimage.IsAlive())
        {
            onComp?.Invoke(null);
            return;
        }
        var found = root.Find(string.IsNullOrEmpty(strName) ? "Model" : strName);
        if (found.IsAlive())
        {
            found.GameObject.GetComponent<CharacterExhibition>()?.SetPlayerModel("Model/PlayerContainer", player, false);
            return;
        }
        var stand = root.GameObject.GetComponentInChildren<CharacterExhibition>();
        if (stand.IsAlive())
        {
            HandleModelNextOper(root, stand.Transform, rawimage, player, vecCameraPos, bRotate, actionClick, onComp);
            return;
        }
        var packet = DataPacketPool.newDataPacket();
        try
        {
            DataPacketPool.SetObject(packet, root);
            DataPacketPool.SetObject(packet, rawimage);
            DataPacketPool.SetObject(packet, player);
            DataPacketPool.SetObject(packet, vecCameraPos);
            DataPacketPool.SetObject(packet, null);
            DataPacketPool.SetObject(packet, actionClick);
            DataPacketPool.SetObject(packet, onComp);
            DataPacketPool.SetBool(packet, bRotate);
            OnPlayerContainerLoaded(LoadRoleContainer(RoleModelTemplate), packet);
        }
        finally
        {
            DataPacketPool.destroyDataPacket(packet);
        }
    }

    /// <summary>Puts the loaded container under the packet's root as "Model" and prepares it; a failed load is logged and hands <c>onComp</c> nothing.</summary>
    internal static void OnPlayerContainerLoaded(Asset? template, int packet)
    {
        var root = DataPacketPool.GetObject(packet, 0) as Transform;
        var rawimage = DataPacketPool.GetObject(packet, 1) as RawImage;
        var player = DataPacketPool.GetObject(packet, 2) as PlayerInfo;
        var cameraPos = DataPacketPool.GetObject(packet, 3) is Vector3 v ? v : Vector3.Zero;
        var actionClick = DataPacketPool.GetObject(packet, 5) as Action<GameObject?>;
        var onComp = DataPacketPool.GetObject(packet, 6) as Action<GameObject?>;
        var bRotate = DataPacketPool.GetBool(packet, 7);
        var go = (template as ObjectTemplate)?.Instantiate();
        if (go is null || !root.IsAlive() || !rawimage.IsAlive())
        {
            EngineLog.Error($"Ex_ShowRoleModel: the model container {RoleModelTemplate} could not be made");
            if (go is not null) EngineObject.Destroy(go);
            onComp?.Invoke(null);
            return;
        }
        var t = go.Transform;
        t.SetParent(root, true);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        go.Name = "Model";
        HandleModelNextOper(root, t, rawimage, player, cameraPos, bRotate, actionClick, onComp);
    }

    /// <summary>Fits the container's camera to the image, gives both a fresh copy of the camera's texture (the one replaced is released) and sets the image's drag and tap handlers.</summary>
    internal static void HandleModelNextOper(Transform root, Transform model, RawImage rawimage, PlayerInfo? player, Vector3 vecCameraPos, bool bRotate,
        Action<GameObject?>? actionClick, Action<GameObject?>? onComp)
    {
        var click = false;
        var size = rawimage.RectTransform.Size;
        var rect = size.X > size.Y ? new Rect(0, 0, 1, size.Y / size.X) : new Rect(0, 0, size.Y > 0 ? size.X / size.Y : 1, 1);
        var stand = model.GameObject.GetComponent<CharacterExhibition>();
        stand?.SetPlayerModel("Model/PlayerContainer", player, false);
        var camera = model.GameObject.GetComponentInChildren<Camera>();
        if (camera is null)
        {
            EngineLog.Error($"Ex_ShowRoleModel: the model container {model.GameObject.Name} has no camera");
        }
        else
        {
            camera.Rect = rect;
            camera.Transform.LocalPosition = vecCameraPos;
            rawimage.UvRect = camera.Rect;
            var source = camera.TargetTexture;
            var copy = new RenderTexture(source?.Width ?? Math.Max(1, (int)size.X), source?.Height ?? Math.Max(1, (int)size.Y))
            {
                Name = source?.Name ?? "RoleModel",
                DepthBits = source?.DepthBits ?? 24,
            };
            camera.TargetTexture = copy;
            rawimage.Texture = copy;
            RoleModelTexture.Hold(rawimage.GameObject, copy);
            RoleModelTexture.Hold(model.GameObject, copy);
        }
        var listener = EventTriggerListener.Get(rawimage.GameObject)!;
        listener.onDrag = (_, _, _, delta) =>
        {
            if (!bRotate) return;
            click = false;
            stand?.RotatePlayerContainer(delta.X);
        };
        listener.onDown = (_, _, _) => click = true;
        listener.onExit = (_, _) => click = false;
        listener.onUp = (_, _) =>
        {
            if (!click) return;
            click = false;
            actionClick?.Invoke(root.IsAlive() ? root.GameObject : null);
        };
        onComp?.Invoke(model.GameObject);
    }
}

/// <summary>
/// Keeps the preview's latest render-texture copy on the raw image and on the container: a new
/// copy releases the one it replaces, and the copy goes when either object goes.
/// </summary>
public sealed class RoleModelTexture : Behaviour
{
    public RenderTexture? Texture { get; private set; }

    internal static void Hold(GameObject go, RenderTexture copy)
    {
        var holder = go.GetComponent<RoleModelTexture>() ?? go.AddComponent<RoleModelTexture>();
        if (ReferenceEquals(holder.Texture, copy)) return;
        Release(holder.Texture);
        holder.Texture = copy;
    }

    private static void Release(RenderTexture? texture)
    {
        if (texture.IsAlive()) EngineObject.Destroy(texture);
    }

    protected override void OnDestroy()
    {
        Release(Texture);
        Texture = null;
    }
}
