using System.Collections;

namespace Tandrel.Velmora.Level2;

/// <summary>
/// A branch stuck in the vehicle, pulled away by a short scripted motion when the template calls
/// <see cref="StartAnimation"/>: it leans over along the rising part of a sine swing, snaps upright, is pulled out
/// in a straight line along <see cref="pullOutDirection"/> and disappears. Not a task: it reports nothing, so the
/// stage template hands over on its own (the same tap also asks the task before for the next one, with a delay
/// covering <see cref="MotionDuration"/>).
/// </summary>
public sealed class TreeRemoval : Component
{
    public const float WobbleDuration = 0.5f;
    private const float MinDirectionLength = 0.00001f;

    /// <summary>The lean's amplitude, degrees.</summary>
    public float rotationAngle = 15f;
    /// <summary>The lean's angular factor inside the sine, radians per second.</summary>
    public float rotationSpeed = 2f;
    public float pullOutDistance = 5f;
    public float pullOutSpeed = 2f;
    /// <summary>Only its direction counts; a zero vector leaves the branch where it is until it vanishes.</summary>
    public Vector3 pullOutDirection = new(0f, 0f, 1f);
    [Transient] public bool isAnimating;

    /// <summary>How long the whole motion takes with the current values.</summary>
    public float MotionDuration => WobbleDuration + PullDuration;

    private float PullDuration => pullOutSpeed > 0f ? pullOutDistance / pullOutSpeed : 0f;

    /// <summary>Scene data: starts the motion, unless it is running already.</summary>
    public void StartAnimation()
    {
        Log.Info("StartAnimation");
        if (isAnimating) return;
        StartCoroutine(Motion());
    }

    private IEnumerator Motion()
    {
        isAnimating = true;
        var elapsed = 0f;
        while (elapsed < WobbleDuration)
        {
            transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ,
                rotationAngle * MathF.Sin(elapsed * rotationSpeed) * (MathF.PI / 180f));
            elapsed += Time.deltaTime;
            yield return null;
        }

        transform.rotation = Quaternion.Identity;
        var start = transform.position;
        var direction = pullOutDirection.Length() > MinDirectionLength ? Vector3.Normalize(pullOutDirection) : Vector3.Zero;
        var target = start + direction * pullOutDistance;
        var pull = PullDuration;
        elapsed = 0f;
        while (elapsed < pull)
        {
            transform.position = start + (target - start) * Math.Clamp(elapsed / pull, 0f, 1f);
            elapsed += Time.deltaTime;
            yield return null;
        }

        transform.position = target;
        gameObject.SetActive(false);
        isAnimating = false;
    }
}
