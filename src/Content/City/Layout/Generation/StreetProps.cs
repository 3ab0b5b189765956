namespace Content.City;

/// <summary>The props of the city (along the sidewalks first, then those the blocks and bus stops placed) and the street trees.</summary>
internal sealed record StreetProps(IReadOnlyList<PropSite> Props, IReadOnlyList<TreeLayout> Trees);
