using Engine.Scene;

namespace Engine.Tests.Scene;

public class MainThreadTest
{
    [Fact]
    public void TheMainThreadIsTheOneThatBoundItLast()
    {
        SceneGraph.BindMainThread();
        bool? otherBefore = null, otherAfterItsBind = null;
        bool firstAfterOthersBind;
        try
        {
            var other = new Thread(() =>
            {
                otherBefore = SceneGraph.IsMainThread;
                SceneGraph.BindMainThread();
                otherAfterItsBind = SceneGraph.IsMainThread;
            });
            other.Start();
            Assert.True(other.Join(TimeSpan.FromSeconds(10)));
            firstAfterOthersBind = SceneGraph.IsMainThread;
        }
        finally
        {
            SceneGraph.BindMainThread();
        }
        Assert.False(otherBefore);
        Assert.True(otherAfterItsBind);
        Assert.False(firstAfterOthersBind);
        Assert.True(SceneGraph.IsMainThread);
    }
}
