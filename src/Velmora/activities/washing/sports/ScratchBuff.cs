namespace Tandrel.Velmora.PorscheLevel;

/// <summary>
/// The sports car's scratch buffing, as the bus's side buff: the machine slides in from the left and follows the
/// finger with its particles while pressed. The template reports the polished layer through
/// <see cref="SideBuffTask.SetMudPart"/> (the task ends at once) and then calls <see cref="SideBuffTask.ChangeTask"/>,
/// which celebrates, goes back to the outside set-up and hands over.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[EndsThroughCall(nameof(ChangeTask))]
[HandsOverItself]
public sealed class ScratchBuff : SideBuffTask
{
}
