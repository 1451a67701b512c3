/*
 * Runs short scripts of steps against an event record and the bridge it registers with, then
 * compares the two. The record remembers the numbers it added for one class name, and switching it
 * off or on withdraws or renews them on the bridge. Each case ends with one real send, so the test
 * sees what is called as well as what is listed.
 */
using Client.Core;
using Client.Scripting;

namespace Client.Tests.Core;

public class EventContainerOldTest
{
    /// <summary>
    /// The callbacks add 1 and 100, so the call total tells which of them the bridge holds.
    /// </summary>
    private sealed class Owner
    {
        public int Calls;
        public void On(DataPacket? data) => Calls++;
        public void Other(DataPacket? data) => Calls += 100;
    }

    public static IEnumerable<object[]> Steps()
    {
        // steps on a record of class "Owner"; then whether the bridge holds 9002 for the class,
        // how many numbers the record holds, and what one send of 9002 adds to the owner's calls
        yield return new object[] { "add 9002; add 9002", true, 1, 1 };
        // The first callback stays: one send adds 1, not 100 or 101.
        yield return new object[] { "add 9002; add 9002 other", true, 1, 1 };
        yield return new object[] { "add 9002; off", false, 0, 0 };
        yield return new object[] { "add 9002; off; add 9002", true, 1, 1 };
        yield return new object[] { "add 9002; remove 9002", false, 0, 0 };
        yield return new object[] { "remove 9002", false, 0, 0 };
        // Removal directly on the bridge leaves the number in the record, which is what lets "on"
        // register it again.
        yield return new object[] { "add 9002; bridge-remove 9002; on", true, 1, 1 };
        yield return new object[] { "add 9002; on", true, 1, 1 };
        // Switching off withdraws 9001 too, or the record would still count 1.
        yield return new object[] { "add 9001; add 9002; off", false, 0, 0 };
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheRecordRegistersEachNumberOnceAndWithdrawsOrRenewsThemTogether(string steps, bool held, int count, int calls)
    {
        using var client = new TestClient();
        var owner = new Owner();
        var record = new EventContainerOld("Owner");
        var bridge = EventConnLua.Instance;
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "add": record.AddEvent(int.Parse(w[1]), w.Length > 2 ? owner.Other : owner.On); break;
                case "remove": record.RemoveEvent(int.Parse(w[1]), owner.On); break;
                case "bridge-remove": bridge.RemoveEvent(int.Parse(w[1]), "Owner", owner.On); break;
                case "on": record.HandleEvent(true); break;
                case "off": record.HandleEvent(false); break;
            }
        }
        Assert.Equal(held, bridge.HasEvent(9002, "Owner"));
        Assert.Equal(count, record.Count);
        bridge.SendEvent(9002);
        Assert.Equal(calls, owner.Calls);
    }
}
