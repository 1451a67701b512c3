using Client.Core;
using Engine.Audio;
using Engine.Scene;
using Engine.Tweening;

namespace Client.Widgets;

/// <summary>Fades the volume of the object's audio source to "volume"; the music fades run on it.</summary>
[TemplateComponent]
public sealed class AudioSourceTween : MyTween
{
    private AudioSource? _source;
    private float _from, _to;

    protected override void Awake() => _source = GetComponent<AudioSource>();

    protected override void OnStart()
    {
        if (!_source.IsAlive()) throw new InvalidOperationException("no audio source");
        _from = _source.Volume;
        _to = Required<float>("volume");
        base.OnStart();
    }

    public override void SetValue(Ease ease, float f)
    {
        if (_source.IsAlive()) _source.Volume = EaseFloat(ease, f, _from, _to);
    }
}
