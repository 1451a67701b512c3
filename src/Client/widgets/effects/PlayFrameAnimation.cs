using Client.Core;
using Client.UI;
using Engine.Graphics;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Plays a numbered series of sprites ("xulie_" + id + "_" + index) on its image control,
/// forwards, backwards or at random, with the frame taken from the game clock, so every series of
/// one speed changes frames together. The random order picks with <see cref="MathManager.Random"/>
/// and reseeds no shared generator. Sprites are looked up once per (id, index) and kept.
/// </summary>
[TemplateComponent]
public sealed class PlayFrameAnimation : Behaviour, IBatchMember
{
    static PlayFrameAnimation() => StaticState.Register(typeof(PlayFrameAnimation));

    // Every live series is stepped by one call of the update pass.
    private static readonly UpdateBatch<PlayFrameAnimation> s_live = new(StepAll);

    public enum PLAYMODE
    {
        DEFAULT = 1,
        INVERSE = 2,
        RANDOM = 3,
    }

    public const string SeriesPrefix = "xulie_";

    /// <summary>
    /// Looks a sprite up by name: in the sheets handed to <see cref="AddSheet"/> (a demo window's
    /// own sheet, tests), else among the atlases (<see cref="UIDataMgr.LoadSprite"/>).
    /// </summary>
    [TestSeam("the sprite sheets and atlases; tests hand their own")]
    public static Func<string, Sprite?> LoadSprite { get; set; } = DefaultLoadSprite;

    private static readonly List<SpriteSheet> s_sheets = new();
    private static readonly Dictionary<(int Id, int Index), Sprite> s_cache = new();

    public PLAYMODE mPlayMode;
    public float mSpeed;
    public int mId;
    public int mMaxIndex = 10;
    public int mCurIndex = 1;
    public int mLastRanIndex;
    public bool mRanCanChange;
    public int mRecodeCurIndex = -1;
    public Image? mImage;

    /// <summary>The sprites of the current series found so far, by index (the shared cache's entries for <see cref="mId"/>).</summary>
    private Sprite?[] _mine = Array.Empty<Sprite?>();
    private int _mineId;
    private int _batchSlot = -1;

    int IBatchMember.BatchSlot { get => _batchSlot; set => _batchSlot = value; }

    public PLAYMODE PlayMode { get => mPlayMode; set => mPlayMode = value; }

    public static PlayFrameAnimation Get(GameObject go) => go.GetOrAddComponent<PlayFrameAnimation>();

    /// <summary>Makes the sprites of <paramref name="sheet"/> findable by name (and forgets the kept lookups).</summary>
    public static void AddSheet(SpriteSheet sheet)
    {
        if (!s_sheets.Contains(sheet)) s_sheets.Add(sheet);
        s_cache.Clear();
    }

    private static Sprite? DefaultLoadSprite(string name)
    {
        foreach (var s in s_sheets)
            if (s.Get(name) is { } sprite) return sprite;
        return string.IsNullOrEmpty(name) ? null : UIDataMgr.LoadSprite(name);
    }

    public void InitAnim(int id, int maxIdx, float speed, PLAYMODE mode)
    {
        GameObject.SetActive(true);
        mId = id;
        mMaxIndex = maxIdx;
        mSpeed = speed;
        PlayMode = mode;
        if (!mImage.IsAlive()) mImage = GetComponent<Image>();
        if (mMaxIndex == 0) Destroy(this);
        switch (mode)
        {
            case PLAYMODE.RANDOM:
                mRanCanChange = true;
                for (var i = 0; i < mMaxIndex; i++)
                    if (GetSprite(mId, i, mMaxIndex) is not null) { mCurIndex = mLastRanIndex = mRecodeCurIndex = i; break; }
                break;
            case PLAYMODE.INVERSE:
                for (var i = mMaxIndex - 1; i >= 0; i--)
                    if (GetSprite(mId, i, mMaxIndex) is not null) { mCurIndex = mRecodeCurIndex = i; break; }
                break;
            case PLAYMODE.DEFAULT:
                for (var i = 0; i < mMaxIndex; i++)
                    if (GetSprite(mId, i, mMaxIndex) is not null) { mCurIndex = mRecodeCurIndex = i; break; }
                break;
        }
        if (mRecodeCurIndex == -1)
        {
            if (mImage.IsAlive()) mImage.Enabled = false;
            Destroy(this);
        }
        if (!mImage.IsAlive()) return;
        mImage.Sprite = GetSprite(mId, mCurIndex, mMaxIndex);
        if (mImage.Sprite is not null) mImage.Enabled = true;
    }

    /// <summary>The series sprite at <paramref name="curIdx"/>, or (when it is missing or outside the series) what the image shows now.</summary>
    public Sprite? GetSprite(int id, int curIdx, int maxIdx)
    {
        if (curIdx < 0 || curIdx >= maxIdx) return LoadSprite("") ?? Current;
        if (_mineId != id || _mine.Length != maxIdx)
        {
            _mine = new Sprite?[maxIdx];
            _mineId = id;
        }
        if (_mine[curIdx] is { } mine) return mine;
        if (!s_cache.TryGetValue((id, curIdx), out var kept))
        {
            kept = LoadSprite(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}_{2}", SeriesPrefix, id, curIdx));
            if (kept is null) return Current;
            s_cache[(id, curIdx)] = kept;
        }
        return _mine[curIdx] = kept;
    }

    private Sprite? Current => mImage.IsAlive() ? mImage.Sprite : null;

    /// <summary>Shows the sprite at <paramref name="curIdx"/>; the image control's transform.</summary>
    public Transform? Play(int id, int curIdx, int maxIdx)
    {
        if (!mImage.IsAlive()) return null;
        mImage.Sprite = GetSprite(id, curIdx, maxIdx);
        return mImage.Transform;
    }

    public void HideAnim() => GameObject.SetActive(false);

    public float GetDurationTime() => mMaxIndex / mSpeed;

    public static float GetEngineTime() => Time.GameTime == 0 ? 0.000001f : (float)Time.GameTime;

    protected override void OnEnable() => s_live.Join(this);

    protected override void OnDisable() => s_live.Leave(this);

    // The walk holds no exception handler (one in the loop would keep its locals in memory): a
    // frame whose sprite was looked up before is shown here, any other goes through the guarded step.
    private static void StepAll()
    {
        var now = GetEngineTime();
        for (var i = s_live.Begin(); s_live.Next(ref i) is { } a;) if (!a.TickKnown(now)) a.GuardedTick();
    }

    /// <summary>
    /// The frame's work when it needs no lookup: a forward or backward series whose sprite for the
    /// frame is kept. False (nothing done) otherwise.
    /// </summary>
    private bool TickKnown(float now)
    {
        if (mSpeed == 0 || mId == 0 || mMaxIndex <= 0) return true;
        var tick = (int)(now * mSpeed);
        if (tick == 0) return true;
        int index;
        if (mPlayMode == PLAYMODE.DEFAULT) index = tick % mMaxIndex;
        else if (mPlayMode == PLAYMODE.INVERSE) index = mMaxIndex - tick % mMaxIndex - 1;
        else return false;
        var image = mImage;
        var mine = _mine;
        if (image is null || image.IsDestroyed || _mineId != mId || mine.Length != mMaxIndex || (uint)index >= (uint)mine.Length || mine[index] is not { } sprite) return false;
        mCurIndex = index;
        if (mPlayMode == PLAYMODE.INVERSE) mRecodeCurIndex = index;
        image.Sprite = sprite;
        return true;
    }

    private void GuardedTick()
    {
        try
        {
            Tick();
        }
        catch (Exception e)
        {
            UpdateBatch<PlayFrameAnimation>.LogFailure(this, e);
        }
    }

    /// <summary>One frame's work.</summary>
    private void Tick()
    {
        if (mSpeed == 0 || mId == 0 || mMaxIndex <= 0) return;
        var tick = (int)(GetEngineTime() * mSpeed);
        if (tick == 0) return;
        switch (mPlayMode)
        {
            case PLAYMODE.DEFAULT:
                mCurIndex = tick % mMaxIndex;
                break;
            case PLAYMODE.INVERSE:
                mCurIndex = mRecodeCurIndex = mMaxIndex - tick % mMaxIndex - 1;
                break;
            case PLAYMODE.RANDOM:
                if (!mRanCanChange) mRanCanChange = true;
                else if (tick != mLastRanIndex)
                {
                    mCurIndex = mRecodeCurIndex = MathManager.Random(0, mMaxIndex - 1);
                    mLastRanIndex = tick;
                    mRanCanChange = false;
                }
                break;
            default:
                // any other order keeps the frame, which is still shown
                break;
        }
        Play(mId, mCurIndex, mMaxIndex);
    }
}
