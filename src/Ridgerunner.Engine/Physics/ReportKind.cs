namespace Ridgerunner.Engine.Physics;

/// <summary>Which callback a queued contact or trigger report makes.</summary>
internal enum ReportKind { Enter, Stay, Exit }
