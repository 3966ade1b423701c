using Meowtain.Engine.Scenes;

namespace Meowtain.Game.devtools
{
    /// <summary>The sample of a class that offers members to the debug menu; it has none, and nothing adds it.</summary>
    public class cDebugMenuExample : Component
    {
    }

    /// <summary>A message log of the debug menu that was never filled in: its start and per-frame steps do nothing, and nothing adds it.</summary>
    public class cDebugMessageLog : Component
    {
        protected override void Start()
        {
        }

        protected override void Update()
        {
        }
    }
}

// Samples of lists as a component holds them: of plain records, and of scene objects. Nothing in
// the game refers to them; they show how such lists are kept.
namespace Meowtain.Game.devtools.Examples
{
    /// <summary>A plain record of a list sample: a number, a fraction and a scene object.</summary>
    public sealed class cEnumObject
    {
        public int m_nValue;
        public float m_fValue;
        public GameObject? m_Object;
    }

    /// <summary>The same record shape, for the list of stored records.</summary>
    public sealed class cSerializedObject
    {
        public int m_nValue;
        public float m_fValue;
        public GameObject? m_Object;
    }

    /// <summary>A list with one record per value of its enumeration: at creation it is cut, or filled with new records, to exactly <see cref="eTestEnum.COUNT"/>.</summary>
    public class cEnumObjectList : Component
    {
        public enum eTestEnum
        {
            FIRST_TEST = 0,
            SECOND_TEST = 1,
            THIRD_TEST = 2,
            COUNT = 3,
        }

        public List<cEnumObject> m_List = [];

        protected override void Awake()
        {
            var count = (int)eTestEnum.COUNT;
            while (m_List.Count > count)
            {
                m_List.RemoveAt(m_List.Count - 1);
            }

            while (m_List.Count < count)
            {
                m_List.Add(new cEnumObject());
            }
        }
    }

    /// <summary>A list of stored records.</summary>
    public class cSerializedObjectList : Component
    {
        public List<cSerializedObject> m_List = [];
    }

    /// <summary>A list of scene objects.</summary>
    public class cGameObjectList : Component
    {
        public List<GameObject> m_List = [];
    }
}
