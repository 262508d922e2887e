namespace BuildYard.Game.Ads;

public enum Banner_Pos { Top = 0, Bottom = 1 }

/// <summary>The publisher account whose store and privacy links the build uses.</summary>
public enum Store_Name { Orlund = 0, Vessmark = 1, Quillon = 2, Dunmere = 3, Halvix = 4, Morwent = 5 }

public enum CrossPromotion { Yes = 0, No = 1 }
