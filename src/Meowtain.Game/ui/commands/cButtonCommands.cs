using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using eButton = Meowtain.Game.ui.cButton.eButton;

namespace Meowtain.Game.ui.commands;

/// <summary>
/// The table of every button command. Each page family lists its own commands in its own file
/// (cButtonCommands.Title.cs, .Settings.cs ...); the table is built once from all of them, and an id
/// may belong to one family only. <see cref="cButton.RunCommand"/> looks the id up: an id no family
/// lists (the reserved ids, <c>COUNT</c>, a number outside the enum) runs nothing, and the press still
/// ends with its feedback.
/// </summary>
internal static partial class cButtonCommands
{
    /// <summary>One command's work, given the pressed button's name; false when the press ends without feedback.</summary>
    internal delegate bool Handler(string buttonName);

    /// <summary>Every page family's commands, in the order the table takes them.</summary>
    internal static cCommandSet[] Families() =>
    [
        Common(),
        Title(),
        Prompts(),
        Run(),
        Results(),
        Gifts(),
        Settings(),
        Collection(),
        Missions(),
        Challenges(),
        Adverts(),
        Social(),
        Developer(),
    ];

    private static readonly cCommandTable s_Table = cCommandTable.Build(Families());

    /// <summary>The handler of a command, or false when no family handles that id.</summary>
    internal static bool TryGet(eButton command, out Handler handler) => s_Table.TryGet(command, out handler);

    /// <summary>The family that handles a command, or null (read by tests).</summary>
    internal static string? FamilyOf(eButton command) => s_Table.FamilyOf(command);

    private static cGameManager Game => Main.GameManager;

    private static cUIManager UI => Main.UIManager;

    /// <summary>Buttons that belong to no page: one left without a command, and the unused id.</summary>
    private static cCommandSet Common() => new cCommandSet("common")
        .Add(eButton.NOT_SET, buttonName => Log.Error("Button not set! " + buttonName))
        .None(eButton.UNUSED_01);

    /// <summary>The script of a page a command needs; a page that is not there is an error, never a silent no-op.</summary>
    internal static T Page<T>(T? script, string page)
        where T : class =>
        script ?? throw new InvalidOperationException("The " + page + " page is missing: its command cannot run");

    /// <summary>The commands of one page family, as they are listed.</summary>
    internal sealed class cCommandSet(string name)
    {
        private readonly List<(eButton Command, Handler Run)> m_Commands = [];

        public readonly string m_Name = name;

        public IReadOnlyList<(eButton Command, Handler Run)> Entries => m_Commands;

        /// <summary>A command that always ends with the press feedback.</summary>
        public cCommandSet Add(eButton command, Action run)
        {
            m_Commands.Add((command, _ =>
            {
                run();
                return true;
            }));
            return this;
        }

        /// <summary>A command that needs the pressed button's name.</summary>
        public cCommandSet Add(eButton command, Action<string> run)
        {
            m_Commands.Add((command, buttonName =>
            {
                run(buttonName);
                return true;
            }));
            return this;
        }

        /// <summary>A command that may end the press without feedback (it answers false then).</summary>
        public cCommandSet Gated(eButton command, Func<bool> run)
        {
            m_Commands.Add((command, _ => run()));
            return this;
        }

        /// <summary>Commands of the family that do nothing but give the press feedback.</summary>
        public cCommandSet None(params eButton[] commands)
        {
            foreach (var command in commands)
            {
                m_Commands.Add((command, static _ => true));
            }

            return this;
        }
    }

    /// <summary>The handlers by command id, with the family each came from.</summary>
    internal sealed class cCommandTable
    {
        private readonly Handler?[] m_Handlers = new Handler?[(int)eButton.COUNT];
        private readonly string?[] m_Families = new string?[(int)eButton.COUNT];

        private cCommandTable()
        {
        }

        /// <summary>Builds the table; a reserved id, <c>COUNT</c>, a number outside the enum or an id listed twice is an error naming it.</summary>
        public static cCommandTable Build(IEnumerable<cCommandSet> families)
        {
            var table = new cCommandTable();
            foreach (var family in families)
            {
                foreach (var (command, run) in family.Entries)
                {
                    var id = (int)command;
                    if (!Enum.IsDefined(command) || command == eButton.COUNT)
                    {
                        throw new InvalidOperationException("The " + family.m_Name + " commands list " + command + ", which is not a command id");
                    }

                    if (table.m_Families[id] is { } first)
                    {
                        throw new InvalidOperationException("The command " + command + " is listed by the " + first + " commands and again by the " + family.m_Name + " commands");
                    }

                    table.m_Handlers[id] = run;
                    table.m_Families[id] = family.m_Name;
                }
            }

            return table;
        }

        public bool TryGet(eButton command, out Handler handler)
        {
            var id = (int)command;
            if (id >= 0 && id < m_Handlers.Length && m_Handlers[id] is { } run)
            {
                handler = run;
                return true;
            }

            handler = static _ => true;
            return false;
        }

        public string? FamilyOf(eButton command)
        {
            var id = (int)command;
            return id >= 0 && id < m_Families.Length ? m_Families[id] : null;
        }
    }
}
