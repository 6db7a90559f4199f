using Engine;

namespace SurgeRunner;

/// <summary>
/// Test modes only (any --test-level): Up and Down change the power by 10 as a road contact
/// would, Right steps the fighter colour. Lets a script or a tester reach every stage without
/// laying out a road.
/// </summary>
public sealed class PowerDebugKeys : Behaviour
{
    public PlayerController player = null!;
    public float step = 10f;

    protected override void Update()
    {
        if (GameManager.Instance.testLevel == -1) return;
        if (Input.GetKeyDown(Key.Up)) Change(step);
        if (Input.GetKeyDown(Key.Down)) Change(-step);
        if (Input.GetKeyDown(Key.Right))
        {
            player.currentColorIndex = (player.currentColorIndex + 1) % 3;
            player.UpdatePlayerColor();
        }
    }

    private void Change(float power)
    {
        player.UpdatePowerLevel(power, 0.2f);
        player.SpawnPowerText(power);
    }
}
