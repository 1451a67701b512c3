using System.Numerics;
using Client.Account;
using Client.Core;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// A damage number over a world point, drawn from a strip of digit pictures: 11 equal columns
/// (the digits 0 to 9, then the sign) and 2 rows (normal below, red above), one raw-image cell a
/// digit, the ones digit at the right and the sign at the left. It rises at <see cref="movespeed"/>
/// and is gone once it has risen 160; a critical hit grows to about 3.5 times its size in its first
/// 0.25 s, stops rising at 120 and is gone 0.7 s after that.
/// </summary>
[TemplateComponent]
public sealed class NumbelLabel : Behaviour
{
    private const float Columns = 11;

    /// <summary>The digit cells (at least 10), and an 11th for the sign.</summary>
    public List<RawImage> arrNum = new();
    /// <summary>Distance between cell centres.</summary>
    public int mWidth = 32;
    public int mNum;
    public Camera? mCamera;
    public Vector3 mStartPos;
    /// <summary>Height risen so far.</summary>
    public float fAddPos;
    public float movespeed = 300;
    public bool mCrit;
    /// <summary>Growth counter of a critical hit: 1 from before the first frame, whatever a template set.</summary>
    public float uiscale = 1;

    private float m_destroyIn = -1;

    protected override void Start() => uiscale = 1;

    /// <summary>Stores the camera and the world point, and places the label at once.</summary>
    public void setCamera(Camera? camera, Vector3 pos)
    {
        mCamera = camera;
        mStartPos = pos;
        Place();
    }

    /// <summary>Shows <paramref name="num"/> (nothing when it is already shown), red or not; a critical hit grows.</summary>
    public void setNum(int num, bool red, bool crit)
    {
        if (num == mNum) return;
        if (crit)
        {
            mCrit = true;
            Debuger.Log("tamu====>start");
        }
        mNum = num;
        var row = red ? 0.5f : 0;
        var n = num;
        var digits = 0;
        for (var i = 0; i < 10 && i < arrNum.Count; i++)
        {
            var cell = arrNum[i];
            if (!cell.IsAlive()) continue;
            if (n != 0)
            {
                cell.UvRect = new Rect(Math.Abs(n % 10) / Columns, row, 1 / Columns, 0.5f);
                cell.GameObject.SetActive(true);
                n /= 10;
                digits++;
            }
            else cell.GameObject.SetActive(false);
        }
        var used = digits;
        if (digits < arrNum.Count && arrNum[digits].IsAlive())
        {
            var sign = arrNum[digits];
            sign.UvRect = new Rect(10 / Columns, row, 1 / Columns, 0.5f);
            sign.GameObject.SetActive(true);
            used++;
        }
        for (var i = 0; i < used; i++)
            if (arrNum[i].IsAlive()) arrNum[i].Transform.LocalPosition = new Vector3((used - 1) * mWidth / 2f - i * mWidth, 0, 0);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        Place();
        fAddPos += dt * movespeed;
        if (mCrit)
        {
            uiscale += 10 * dt;
            if (uiscale < 3.5f)
            {
                var s = Transform.LocalScale;
                Transform.LocalScale = new Vector3(s.X + 10 * dt, s.Y + 10 * dt, s.Z);
            }
            if (fAddPos > 120 && m_destroyIn < 0)
            {
                movespeed = 0;
                m_destroyIn = 0.7f;
            }
            else if (m_destroyIn >= 0)
            {
                m_destroyIn -= dt;
                if (m_destroyIn <= 0) Destroy(GameObject);
            }
        }
        if (fAddPos > 160) Destroy(GameObject);
    }

    private void Place()
    {
        if (!mCamera.IsAlive()) return;
        var p = mCamera.EX_WorldToScreenPoint(mStartPos) + new Vector3(0, fAddPos, 0);
        Transform.LocalPosition = p * GameMain.fUIScale;
    }
}
