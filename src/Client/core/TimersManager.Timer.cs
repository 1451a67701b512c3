/*
 * Holds the state of one timer and decides at each update whether its handlers are due. The owner
 * fills the record with Set, may move it to frame time with UseFrameTime, and calls Run from its
 * Tick. A finished timer asks the owner to Destroy it by name, and the next Tick calls ReInit
 * before pooling the record.
 */
namespace Client.Core;

public sealed partial class TimersManager
{
    /// <summary>One timer of <see cref="TimersManager"/>; reused after it is destroyed.</summary>
    public sealed class Timer
    {
        public string m_Name = "";
        public TIMER_MODE m_Mode;
        internal double m_StartTime;
        public float m_duration;
        public float m_eachTime;
        public int m_Count;
        public bool m_Break;
        internal double m_BreakStart;
        internal double m_BreakDuration;
        internal double m_time;
        public bool timeScale;
        public TimerManagerHandler? m_TimerEvent;
        public TimerManagerHandlerArgs? m_TimerArgsEvent;
        public TimerManagerCountHandlerArgs? m_TimerCountArgsEvent;
        public TimersManager? m_Manger;
        public object?[]? m_Args;

        /// <summary>Minimum extra wait between two calls of a counting timer.</summary>
        public const double CountSlack = 0.03;

        public float StartTime => (float)m_StartTime;

        public int Count => m_Count;

        public bool TimeScale => timeScale;

        /// <summary>
        /// Must be the clock that m_StartTime and m_time were read from, because elapsed time is
        /// their difference.
        /// </summary>
        private double Clock => timeScale ? GameNow : RealNow;

        public float TimeLeft => (float)Math.Max(0, m_duration - (Clock - m_StartTime));

        internal void Set(string name, TIMER_MODE mode, float duration, float each, int count, TimerManagerHandler? h,
            TimerManagerHandlerArgs? ha, TimerManagerCountHandlerArgs? hc, object?[]? args, TimersManager owner)
        {
            var now = RealNow;
            m_Name = name;
            m_Mode = mode;
            m_StartTime = now;
            m_duration = duration;
            m_eachTime = mode == TIMER_MODE.COUNTTIME ? each : 0;
            m_Count = mode == TIMER_MODE.COUNTTIME ? count : 0;
            m_time = now;
            m_TimerEvent = h;
            m_TimerArgsEvent = ha;
            m_TimerCountArgsEvent = hc;
            m_Args = args;
            m_Manger = owner;
            m_Break = false;
            m_BreakStart = 0;
            m_BreakDuration = 0;
            timeScale = false;
        }

        internal void UseFrameTime()
        {
            timeScale = true;
            // Both marks restart here, since the real-time readings made by Set cannot be compared
            // with the frame clock.
            m_time = m_StartTime = GameNow;
        }

        public void Break()
        {
            if (m_Break) return;
            m_Break = true;
            m_BreakStart = RealNow;
        }

        public void Resume()
        {
            if (!m_Break) return;
            m_Break = false;
            m_BreakDuration += RealNow - m_BreakStart;
        }

        /// <summary>
        /// Real time since startup less the finished breaks, not the timer's own age: at 100 s with
        /// 5 s of breaks it gives 95. An open break counts only after Resume.
        /// </summary>
        public float RealTime() => (float)(RealNow - m_BreakDuration);

        public void ReInit()
        {
            m_Break = false;
            m_Args = null;
            timeScale = false;
            m_BreakStart = 0;
            m_BreakDuration = 0;
            m_time = 0;
            // Dropping the handlers keeps a pooled record from holding their targets in memory.
            m_TimerEvent = null;
            m_TimerArgsEvent = null;
            m_TimerCountArgsEvent = null;
        }

        public void Run()
        {
            if (m_Break) return;
            var clock = Clock;
            if (m_Mode == TIMER_MODE.COUNTTIME)
            {
                // An interval of 1 s needs at least 1.03 s since the last call; any lateness is
                // not made up, as m_time becomes the current clock.
                if (clock - m_time - m_eachTime < CountSlack) return;
                m_time = clock;
                var h = m_TimerCountArgsEvent;
                if (h is not null)
                {
                    // Lowered before the call, so a count of 3 hands the handler 2, 1, 0.
                    m_Count--;
                    Guard(() => h(m_Count, m_Args));
                }
                if (m_Count <= 0) m_Manger?.Destroy(m_Name);
                return;
            }
            if (TimeLeft > 0) return;
            // Destroy precedes the handlers because it also drops a staged timer of the same name;
            // run afterwards, it would discard one that a handler had just added.
            if (m_Mode == TIMER_MODE.REPEAT) m_StartTime = clock;
            else m_Manger?.Destroy(m_Name);
            var a = m_TimerEvent;
            var b = m_TimerArgsEvent;
            var args = m_Args;
            if (a is not null) Guard(() => a());
            if (b is not null) Guard(() => b(args));
        }

        private void Guard(Action call)
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                Debuger.LogError("timer " + m_Name + ": " + e);
            }
        }
    }
}
