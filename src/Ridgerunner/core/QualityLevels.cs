namespace Ridgerunner.Core;

/// <summary>Overall graphics quality kept in the profile.</summary>
public enum QualityGame { QG_VeryLow = 0, QG_Low = 1, QG_Medium = 2, QG_High = 3 }

/// <summary>Camera effects: bloom with flare, bloom only, or none.</summary>
public enum QualityPosteffect { QP_None = 0, QP_WithoutFlare = 1, QP_Full = 2 }

public enum QualityRain { QR_None = 0, QR_Simple = 1, QR_Full = 2 }

public enum QualitySandStorm { QSS_None = 0, QSS_Full = 1 }

public enum QualityShader { QS_Simple = 0, QS_Full = 1 }
