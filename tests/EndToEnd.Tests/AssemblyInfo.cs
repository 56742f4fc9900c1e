// Each class of window tests has a display of its own (a class fixture), so the classes run side by side; the tests
// of one class run one after another on it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
