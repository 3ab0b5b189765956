namespace Content.City;

/// <summary>A prop a block (or a bus stop, block −1) places itself, beside the street props laid along the sidewalks.</summary>
internal readonly record struct BlockProp(int Block, PropKind Kind, Pose Pose);
