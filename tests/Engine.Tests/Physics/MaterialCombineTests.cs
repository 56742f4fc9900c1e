/*
 * Checks how PhysicMaterial merges the friction and bounciness of two touching materials when
 * their combine modes differ, and that its setters limit what they are given.
 */
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class MaterialCombineTests
{
    /// <summary>
    /// Inputs of 0.2 and 0.8 give each rule its own result: average 0.5, minimum 0.2, product 0.16,
    /// maximum 0.8. The expected number alone thus tells which rule won.
    /// </summary>
    [Theory]
    [InlineData(PhysicMaterialCombine.Average, PhysicMaterialCombine.Average, 0.5f)]
    [InlineData(PhysicMaterialCombine.Minimum, PhysicMaterialCombine.Average, 0.2f)]
    [InlineData(PhysicMaterialCombine.Average, PhysicMaterialCombine.Multiply, 0.16f)]   // Multiply outranks Average
    [InlineData(PhysicMaterialCombine.Minimum, PhysicMaterialCombine.Multiply, 0.16f)]   // ... and Minimum
    [InlineData(PhysicMaterialCombine.Maximum, PhysicMaterialCombine.Minimum, 0.8f)]     // Maximum outranks all
    public void Combine_modes_pick_the_higher_ranked_rule(PhysicMaterialCombine a, PhysicMaterialCombine b, float expected)
    {
        var ma = new PhysicMaterial { DynamicFriction = 0.2f, Bounciness = 0.2f, FrictionCombine = a, BounceCombine = a };
        var mb = new PhysicMaterial { DynamicFriction = 0.8f, Bounciness = 0.8f, FrictionCombine = b, BounceCombine = b };
        Assert.Equal(expected, PhysicMaterial.CombineFriction(ma, mb), 5);
        // Swapping the arguments must not matter, since the rank of the modes decides and not the
        // order of the pair.
        Assert.Equal(expected, PhysicMaterial.CombineFriction(mb, ma), 5);
        Assert.Equal(expected, PhysicMaterial.CombineBounciness(ma, mb), 5);
    }

    [Fact]
    public void Values_are_kept_in_range()
    {
        // One value lies below the range and one above it; each is clamped to the nearest bound
        // without an exception.
        var m = new PhysicMaterial { DynamicFriction = -1f, Bounciness = 3f };
        Assert.Equal(0f, m.DynamicFriction);
        Assert.Equal(1f, m.Bounciness);
    }
}
