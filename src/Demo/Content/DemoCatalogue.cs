namespace Demo;

/// <summary>
/// The embedded catalogue: six kits and their documents in English and Chinese. The order here is the
/// order of the database rows, and so the order the app lists them in: age groups first named youngest
/// first, so every kit's groups read 4–6, 7–9, 10+.
/// </summary>
public static class DemoCatalogue
{
    static readonly Bilingual s_ages4to6 = new("Ages 4–6", "4–6岁");
    static readonly Bilingual s_ages7to9 = new("Ages 7–9", "7–9岁");
    static readonly Bilingual s_ages10up = new("Ages 10+", "10岁以上");

    /// <summary>The category text that the document list shows without a group heading.</summary>
    public static readonly Bilingual NoCategory = Bilingual.Same("None");

    public static readonly DemoKit SolarRover = new("K1", new("Solar Rover", "太阳能漫游车"), true, 28f, KitMotif.Rover);
    public static readonly DemoKit VolcanoLab = new("K2", new("Volcano Lab", "火山实验室"), true, 8f, KitMotif.Volcano);
    public static readonly DemoKit CrystalGarden = new("K3", new("Crystal Garden", "水晶花园"), false, 280f, KitMotif.Crystal);
    public static readonly DemoKit PaperCircuits = new("K4", new("Paper Circuits", "纸电路"), true, 140f, KitMotif.Circuit);
    public static readonly DemoKit WeatherStation = new("K5", new("Weather Station", "气象站"), false, 205f, KitMotif.Weather);
    public static readonly DemoKit MarbleRun = new("K6", new("Marble Run", "弹珠轨道"), false, 330f, KitMotif.Marbles);

    public static IReadOnlyList<DemoKit> Kits { get; } = [SolarRover, VolcanoLab, CrystalGarden, PaperCircuits, WeatherStation, MarbleRun];

    public static IReadOnlyList<DemoDocument> Documents { get; } =
    [
        // The list shows age groups in the order the rows first name them, across all kits: the first
        // row of the youngest group comes before every other, so each kit's groups read 4–6, 7–9, 10+.
        new("K2_D1", VolcanoLab, s_ages4to6, new("My First Eruption", "我的第一次火山喷发"),
            new("Mix baking soda and vinegar to make a foaming volcano.", "把小苏打和醋混合，做一座冒泡的火山。"),
            false, 6, true),
        new("K1_D1", SolarRover, s_ages7to9, new("Build Your Rover", "组装你的漫游车"),
            new("Step-by-step assembly of the chassis, wheels and solar panel.", "一步一步组装底盘、车轮和太阳能板。"),
            true, 14, true),
        new("K1_D2", SolarRover, s_ages10up, new("Rover Engineer's Handbook", "漫游车工程师手册"),
            new("Gears, motors, sunlight and a hundred experiments to try with your rover.", "齿轮、电机、阳光，以及一百个可以用漫游车尝试的实验。"),
            false, 120, true),
        new("K1_D3", SolarRover, NoCategory, new("Parts List", "零件清单"),
            new("Every part in the box, with its name and number.", "盒中的每个零件及其名称和编号。"),
            false, 3, false),
        new("K2_D2", VolcanoLab, s_ages7to9, new("Inside a Volcano", "火山的内部"),
            new("Magma, vents and craters explained with colourful diagrams.", "用彩色图解说明岩浆、火山口和喷口。"),
            false, 10, false),
        new("K2_D3", VolcanoLab, s_ages10up, new("Lava Chemistry", "熔岩化学"),
            new("Why some volcanoes explode and others ooze: gases, heat and rock.", "为什么有的火山爆发，有的缓缓流淌：气体、热量与岩石。"),
            false, 8, false),
        new("K3_D2", CrystalGarden, s_ages4to6, new("Crystal Colouring Book", "晶体涂色书"),
            new("Colour the shapes of famous crystals and gems.", "给著名晶体和宝石的形状涂上颜色。"),
            false, 5, false),
        new("K3_D1", CrystalGarden, s_ages7to9, new("Growing Crystals", "培养晶体"),
            new("Grow sparkling crystals from salt solutions in five days.", "五天内用盐溶液培养出闪亮的晶体。"),
            false, 9, true),
        // Print-size pages, as a scanned booklet would come: the reader's memory budget and page
        // uploads meet them on the ordinary path.
        new("K3_D3", CrystalGarden, s_ages7to9, new("Crystal Atlas (print edition)", "晶体图鉴（印刷版）"),
            new("Twelve full-size pages at print resolution: zoom in on every facet.", "十二页印刷分辨率的整页图鉴：放大看清每一个晶面。"),
            false, 12, false, PrintSize: true),
        new("K4_D1", PaperCircuits, s_ages7to9, new("Light Up a Card", "点亮一张贺卡"),
            new("Make a greeting card with a glowing LED and copper tape.", "用铜箔胶带和发光二极管制作一张会发光的贺卡。"),
            false, 7, true),
        new("K4_D2", PaperCircuits, s_ages10up, new("Switches and Sensors", "开关与传感器"),
            new("Build paper switches, a pressure sensor and a blinking circuit.", "制作纸开关、压力传感器和闪烁电路。"),
            false, 12, false),
        new("K4_D3", PaperCircuits, NoCategory, new("Safety Sheet", "安全须知"),
            new("How to use batteries and LEDs safely.", "如何安全使用电池和发光二极管。"),
            false, 2, false),
        new("K5_D1", WeatherStation, s_ages7to9, new("Build a Rain Gauge", "制作雨量计"),
            new("Measure the rain in your garden every day for a month.", "连续一个月每天测量花园里的降雨量。"),
            false, 6, true),
        new("K5_D2", WeatherStation, s_ages10up, new("Reading the Clouds", "看云识天气"),
            new("Name the clouds and forecast tomorrow's weather.", "认识各种云，并预报明天的天气。"),
            false, 11, false),
        new("K6_D1", MarbleRun, s_ages4to6, new("Track Starter", "轨道入门"),
            new("Snap together your first track with a loop and a funnel.", "拼出你的第一条带环形和漏斗的轨道。"),
            false, 5, false),
        new("K6_D2", MarbleRun, s_ages7to9, new("Speed and Slopes", "速度与坡度"),
            new("Race marbles down ramps and find out what makes them fast.", "让弹珠沿坡道比赛，找出它们跑得快的原因。"),
            false, 8, true),
        new("K6_D3", MarbleRun, s_ages10up, new("Design Challenge", "设计挑战"),
            new("Plan a run that takes exactly ten seconds from top to bottom.", "设计一条从顶部到底部恰好用时十秒的轨道。"),
            false, 6, false),
    ];

    /// <summary>Short instructions printed on the inner pages, taken in turn.</summary>
    public static IReadOnlyList<Bilingual> PageNotes { get; } =
    [
        new("Lay out all the parts you need for this step.", "准备好这一步需要的所有零件。"),
        new("Ask an adult to help with anything sharp.", "使用尖锐物品时请大人帮忙。"),
        new("Look closely and write down what you see.", "仔细观察，并写下你看到的现象。"),
        new("Compare your result with the picture.", "把你的结果和图片对比一下。"),
        new("Try it again and change one thing.", "再试一次，只改变一个条件。"),
        new("Draw what happened in the box below.", "在下面的方框里画出发生了什么。"),
        new("Tidy up and keep the parts for next time.", "整理干净，把零件留到下次使用。"),
    ];

    /// <summary>The texts of the pages around the document pages, in both languages.</summary>
    public static class Words
    {
        public static readonly Bilingual Page = new("Page {0} of {1}", "第 {0} 页，共 {1} 页");
        public static readonly Bilingual Cover = new("Cover", "封面");
        public static readonly Bilingual Language = new("English", "中文");
        public static readonly Bilingual Video = new("Kit video", "套件视频");
        public static readonly Bilingual Survey = new("Tell us what you think", "告诉我们你的想法");
    }
}
