/*
 * Choices an Image holds for showing itself whole or partly filled, and how the fill runs.
 */
namespace Zintero.Platform.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }
