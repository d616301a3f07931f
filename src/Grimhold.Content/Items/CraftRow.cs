namespace Grimhold.Content.Items;

/// <summary>One recipe: the item made, how many, the seconds it takes and the items it uses up, by name.</summary>
public sealed record CraftRow(string Result, int Count, float Seconds, params (string Item, int Num)[] Needs);
