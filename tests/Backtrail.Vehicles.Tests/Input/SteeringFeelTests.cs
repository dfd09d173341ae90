using Backtrail.Engine.Input;

namespace Backtrail.Vehicles.Tests.Input;

/// <summary>Regression: a steering key gave full lock in one step at any speed, too strong on the open road.</summary>
public class SteeringFeelTests
{
    public static TheoryData<string, float, float, float, float, float> Steps => new()
    {
        // case, previous, demand, speed, seconds, expected (defaults: in 3.5/s, back 7/s, half the lock from 25 u/s)
        { "a key turns the wheel in, not at once", 0f, 1f, 0f, 0.02f, 0.07f },
        { "and reaches full lock at rest", 0.95f, 1f, 0f, 0.02f, 1f },
        { "coming back to centre is quicker", 1f, 0f, 0f, 0.02f, 0.86f },
        { "through the centre to the other side at the return rate", 0.05f, -1f, 0f, 0.02f, -0.09f },
        { "at full speed half the lock is asked", 0.5f, 1f, 30f, 0.02f, 0.5f },
        { "and more than that is wound back", 0.9f, 1f, 25f, 0.02f, 0.76f },
        { "half way to full speed, three quarters", 0.74f, 1f, 12.5f, 0.02f, 0.75f },
        { "reversing counts its speed too", 0.5f, -1f, -30f, 0.02f, 0.36f },
        { "a stick held part way is reached and kept", 0.3f, 0.3f, 0f, 0.02f, 0.3f },
        { "no time, no change", 0.2f, 1f, 0f, 0f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Eases_the_demand_in_and_lowers_the_lock_with_speed(string name, float previous, float demand, float speed, float dt, float expected)
    {
        float got = new SteeringFeel().Next(previous, demand, speed, dt);
        Assert.True(MathF.Abs(got - expected) < 1e-4f, $"{name}: {got}, expected {expected}");
    }

    [Fact]
    public void A_held_key_takes_the_wheel_to_full_lock_over_about_a_quarter_second_through_the_adapter()
    {
        using var b = new Bench(a => a.Feel = new SteeringFeel());
        b.Controls.Script.SetAxis("Horizontal", 1f);
        var seen = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            b.Host.Step();
            seen.Add(b.Vehicle.Steering);
        }

        // 1 / 3.5 per second is 0.29 s to full lock: the steps in between climb evenly.
        float step = b.Host.Engine.Time.FixedStep;
        int steps = (int)MathF.Ceiling(1f / (3.5f * step));
        Assert.True(seen[0] > 0f && seen[0] < 0.2f, $"the first step asks for {seen[0]}");
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.FindIndex(v => v >= 1f) >= steps - 2, $"full lock came after {seen.FindIndex(v => v >= 1f) + 1} steps, not about {steps}");
        Assert.Equal(seen[^1], b.Adapter.LastSteering);
    }
}
