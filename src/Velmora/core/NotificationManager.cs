/// <summary>A marker that scenes carry; it has no behaviour of its own.</summary>
public sealed class NotificationManager : Component
{
}
