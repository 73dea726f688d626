/// <summary>
/// The info card that opens a vehicle. Its analytics switch decides whether the start and completion names of the
/// task on the same object reach the attribution service and the event services.
/// </summary>
public class BasicTask : Task
{
    /// <summary>Off: the card's "Start"/"Show" and "Comp"/"Close" names send nothing at all.</summary>
    public bool isOverrideDataLens;
}
