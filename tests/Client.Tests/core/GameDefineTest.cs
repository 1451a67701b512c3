using Client.Core;
using Engine.Graphics;
using Engine.Scene;

namespace Client.Tests.Core;

public class GameDefineTest
{
    private static MeshRenderer Part(GameObject parent, string name, Material shared)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void GreyingSetsTheNumberOnTheOwnMaterialsThatHaveItOfTheObjectAndItsActiveParts()
    {
        using var client = new TestClient();
        var greyable = new Material("Game/Character"); // a shader of the game's content declares what its material sets
        greyable.SetFloat(GameDefine.GreyProperty, 0);
        var model = new GameObject("Model");
        var body = Part(model, "Body", greyable);
        var hidden = Part(model, "Hidden", greyable);
        hidden.GameObject.SetActive(false);
        var plain = Part(model, "Plain", new Material("Engine/Lit"));
        var other = new GameObject("Other").AddComponent<MeshRenderer>();
        other.SharedMaterial = greyable;

        GameDefine.SetTargetGrey(model, true);
        Assert.Equal(1f, body.Material!.GetFloat(GameDefine.GreyProperty));
        Assert.Equal(0f, greyable.GetFloat(GameDefine.GreyProperty)); // the shared one, and so the other model, keep their look
        Assert.False(hidden.HasOwnMaterials); // an inactive part is left alone
        Assert.False(plain.HasOwnMaterials);  // so is a part whose material has no such number
        Assert.False(other.HasOwnMaterials);

        GameDefine.SetTargetGrey(model, false);
        Assert.Equal(0f, body.Material!.GetFloat(GameDefine.GreyProperty));
        GameDefine.SetTargetGrey(null, true);
        Assert.Empty(client.Errors);
    }
}
