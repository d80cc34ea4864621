namespace MergeRoll.Engine.Rendering;

/// <summary>Multisampled edges for the live window. Auto keeps them on graphics hardware and drops them
/// on a software renderer, where four samples per pixel cost several times the frame (screenshots are
/// smoothed either way).</summary>
public enum Antialiasing { Auto, On, Off }
