/*
 * Grid sizes that OnEventStart gives PlayingController: pair 1 if isBoard8x8, else pair 2.
 */
namespace Stratum.Gameplay;

public sealed partial class PopupController
{
    public const int WIDTH_BOARD_1 = 8;
    public const int HEIGHT_BOARD_1 = 10;
    public const int WIDTH_BOARD_2 = 10;
    public const int HEIGHT_BOARD_2 = 12;
}
