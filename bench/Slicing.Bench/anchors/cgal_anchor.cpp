// Native anchor for the triangulation benchmarks, built by setup-anchors.sh.
// Only the triangulation runs inside these calls; the points are already in memory.
#include <CGAL/Exact_predicates_inexact_constructions_kernel.h>
#include <CGAL/Delaunay_triangulation_2.h>
#include <CGAL/Constrained_Delaunay_triangulation_2.h>
#include <CGAL/Triangulation_face_base_with_info_2.h>
#include <list>
#include <vector>

typedef CGAL::Exact_predicates_inexact_constructions_kernel K;
typedef K::Point_2 Point;
typedef CGAL::Delaunay_triangulation_2<K> DT;

struct FaceInfo { int nesting = -1; bool inside() const { return nesting % 2 == 1; } };
typedef CGAL::Triangulation_vertex_base_2<K> Vb;
typedef CGAL::Triangulation_face_base_with_info_2<FaceInfo, K> Fbb;
typedef CGAL::Constrained_triangulation_face_base_2<K, Fbb> Fb;
typedef CGAL::Triangulation_data_structure_2<Vb, Fb> TDS;
typedef CGAL::Exact_predicates_tag Itag;
typedef CGAL::Constrained_Delaunay_triangulation_2<K, TDS, Itag> CDT;

static void mark(CDT& cdt, CDT::Face_handle start, int index, std::list<CDT::Edge>& border) {
    if (start->info().nesting != -1) return;
    std::list<CDT::Face_handle> queue;
    queue.push_back(start);
    while (!queue.empty()) {
        CDT::Face_handle fh = queue.front();
        queue.pop_front();
        if (fh->info().nesting == -1) {
            fh->info().nesting = index;
            for (int i = 0; i < 3; i++) {
                CDT::Edge e(fh, i);
                CDT::Face_handle n = fh->neighbor(i);
                if (n->info().nesting == -1) {
                    if (cdt.is_constrained(e)) border.push_back(e);
                    else queue.push_back(n);
                }
            }
        }
    }
}

static void mark_domains(CDT& cdt) {
    for (auto it = cdt.all_faces_begin(); it != cdt.all_faces_end(); ++it) it->info().nesting = -1;
    std::list<CDT::Edge> border;
    mark(cdt, cdt.infinite_face(), 0, border);
    while (!border.empty()) {
        CDT::Edge e = border.front();
        border.pop_front();
        CDT::Face_handle n = e.first->neighbor(e.second);
        if (n->info().nesting == -1) mark(cdt, n, e.first->info().nesting + 1, border);
    }
}

// Points and segments go in together, so that CGAL spatially sorts the points before inserting them.
static void add_loops(CDT& cdt, const double* outer, int m, const double* hole, int h) {
    std::vector<Point> pts;
    pts.reserve(m + h);
    for (int i = 0; i < m; i++) pts.emplace_back(outer[2 * i], outer[2 * i + 1]);
    for (int i = 0; i < h; i++) pts.emplace_back(hole[2 * i], hole[2 * i + 1]);
    std::vector<std::pair<std::size_t, std::size_t>> segments;
    segments.reserve(m + h);
    for (int i = 0; i < m; i++) segments.emplace_back(i, (i + 1) % m);
    for (int i = 0; i < h; i++) segments.emplace_back(m + i, m + (i + 1) % h);
    cdt.insert_constraints(pts.begin(), pts.end(), segments.begin(), segments.end());
}

extern "C" {

int anchor_delaunay(const double* xy, int n) {
    std::vector<Point> pts;
    pts.reserve(n);
    for (int i = 0; i < n; i++) pts.emplace_back(xy[2 * i], xy[2 * i + 1]);
    DT dt;
    dt.insert(pts.begin(), pts.end());
    return (int)dt.number_of_faces();
}

int anchor_constrained(const double* outer, int m, const double* hole, int h) {
    CDT cdt;
    add_loops(cdt, outer, m, hole, h);
    mark_domains(cdt);
    int inside = 0;
    for (auto f = cdt.finite_faces_begin(); f != cdt.finite_faces_end(); ++f)
        if (f->info().inside()) inside++;
    return inside;
}

}
