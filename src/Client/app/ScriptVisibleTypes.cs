using Client.Core;

// The types the scripts reach that cannot carry the mark themselves (the client's own types carry
// theirs, [ScriptVisible]): the engine types handed over through the client's (texts and images of
// its windows, clocks and routines, sound, the effect base classes, capture and render textures,
// tweens, cameras, trails, animation and the values they take), and the login records that the message
// generator writes (net/catalogue/Generated).
[assembly: ScriptVisible(
    typeof(Client.Net.Catalogue.SvrInfo), typeof(List<Client.Net.Catalogue.SvrInfo>), typeof(Client.Net.Catalogue.HistoryInfo), typeof(List<Client.Net.Catalogue.HistoryInfo>),
    typeof(Client.Net.Catalogue.PlayerInfo))]
[assembly: ScriptVisible(
    typeof(Engine.UI.Text), typeof(Engine.UI.Image), typeof(Engine.UI.RawImage), typeof(Engine.UI.CanvasScaler), typeof(Engine.UI.PointerEventData),
    typeof(Engine.UI.GridLayoutGroup), typeof(Engine.UI.ScrollRect), typeof(Engine.UI.CanvasGroup), typeof(Engine.UI.LayoutElement),
    typeof(List<Engine.Scene.Transform>), typeof(Engine.Assets.ObjectTemplate),
    typeof(Engine.Timing.Time), typeof(Engine.Scene.Routine),
    typeof(Engine.Audio.AudioSource), typeof(Engine.Assets.AudioClip),
    typeof(Engine.Effects.NcEffectBase), typeof(Engine.Effects.NcEffectBehaviour), typeof(Engine.Effects.NcEffectAniBehaviour), typeof(Engine.Effects.NcTimer),
    typeof(Engine.Graphics.RenderTexture), typeof(Engine.Graphics.ScreenCapture), typeof(Engine.Graphics.Camera), typeof(Engine.Graphics.TrailRenderer), typeof(Engine.Graphics.Sprite), typeof(List<Engine.Graphics.Sprite>),
    typeof(Engine.Graphics.Gradient), typeof(Engine.Graphics.GradientColorKey),
    typeof(Engine.Tweening.Tween), typeof(Engine.Animations.Animator), typeof(Engine.Animations.Animation), typeof(Engine.Animations.AnimationCurve), typeof(Engine.Animations.Keyframe),
    typeof(System.Numerics.Quaternion), typeof(Engine.Mathx.Rect))]
