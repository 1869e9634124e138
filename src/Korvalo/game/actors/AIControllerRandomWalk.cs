/// <summary>
/// The RandomWalk behaviour and the base of the others: wanders, shoots once its snowball is big and steers
/// away from the field's edges by probing the ground ahead.
/// </summary>
public class AIControllerRandomWalk
{
    // Yaw turns +z toward +x for positive angles.
    protected static readonly Quaternion leftTurn = Quaternion.Euler(0f, 5f, 0f);
    protected static readonly Quaternion rightTurn = Quaternion.Euler(0f, -5f, 0f);

    /// <summary>Seconds until the next decision.</summary>
    public float UpdateIntervalTime { get; protected set; } = 2f;

    protected AIInputWrapper input = null!;
    protected float timer;
    protected BallHolderController? character;
    protected int layerMask;

    public virtual void Init(AIInputWrapper input, BallHolderController? character, int layerMask)
    {
        this.input = input;
        this.character = character;
        this.layerMask = layerMask;
        timer = 0f;
        UpdateIntervalTime = Random.Range(1f, 2.5f);
    }

    /// <summary>Seconds since the last decision.</summary>
    internal float Elapsed => timer;

    /// <summary>One frame: decide when the interval is up, and look out for the edge every frame.</summary>
    public virtual void Update()
    {
        timer += Time.deltaTime;
        if (timer >= UpdateIntervalTime)
        {
            timer -= UpdateIntervalTime;
            UpdateAiStatus();
            ThoughtShooting();
        }
        AvoidFalling();
    }

    protected virtual void UpdateAiStatus()
    {
        UpdateIntervalTime = Random.Range(0.7f, 2.5f);
        float x = Random.Range(-1f, 1f);
        float z = Random.Range(-1f, 1f);
        input.Direction = new Vector3(x, 0f, z).normalized * Random.Range(0.2f, 1f);
    }

    protected virtual void ThoughtShooting()
    {
        if (character is null) return;
        var ball = character.heldBall;
        if (ball is not null && ball.Size > Random.Range(1f, 2.5f)) character.Shoot();
    }

    /// <summary>
    /// Probes the ground ahead along the stick: over empty space the stick turns a quarter circle; with ground on
    /// one side only it is nudged by 5°.
    /// </summary>
    protected void AvoidFalling()
    {
        if (character is null) return;
        var d = input.Direction;
        if (d.LengthSquared() == 0f) return;
        var n = d.normalized;
        var pos = character.transform.position + new Vector3(0f, 0.5f, 0f);
        var a = pos + 2f * n;
        var right = character.transform.right;
        var down = Vector3.down;

        bool hitF = Physics.Raycast(a + 3f * n, down, 1f, layerMask);
        bool hitL = Physics.Raycast(a - 3f * right, down, 1f, layerMask);
        bool hitR = Physics.Raycast(a + 3f * right, down, 1f, layerMask);
        if (hitF || hitL || hitR)
        {
            if (!hitF)
            {
                d = Random.Range(0f, 1f) < 0.5f ? new Vector3(-d.Z, d.Y, d.X) : new Vector3(d.Z, d.Y, -d.X);
                input.Direction = d;
                timer = 0f;
            }
            if (hitL != hitR) input.Direction = leftTurn * input.Direction;
            return;
        }

        var b = a + 5f * n;
        bool farF = Physics.Raycast(b + 3f * n, down, 10f, layerMask);
        bool farL = Physics.Raycast(b - 6f * right, down, 10f, layerMask);
        bool farR = Physics.Raycast(b + 6f * right, down, 10f, layerMask);
        if (!farF && !farL && !farR) input.Direction = new Vector3(d.Z, d.Y, -d.X);
        else if (farL != farR) input.Direction = (farL ? leftTurn : rightTurn) * d;
    }
}
