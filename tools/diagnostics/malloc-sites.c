// Live C-heap blocks by where they were allocated, for a diagnostic run of the game (Linux, glibc).
//
//   gcc -O2 -shared -fPIC -o libmalloc-sites.so malloc-sites.c -ldl -lpthread
//   memory bench: --game-env LD_PRELOAD=$PWD/libmalloc-sites.so --game-env MCOUNT_DIR=DIR --game-env MCOUNT_SECONDS=3
//
// Every MCOUNT_SECONDS (default 5) it writes DIR/PID-SEQ.txt: the live bytes of blocks asked for on
// the main thread and on others (below and above 128 KB), the live bytes by library, the largest sites
// (the first caller outside the C and C++ runtimes, then the first one outside the GL driver: for the
// driver's blocks that is the raylib call that led to them) and glibc's malloc_info, whose main-arena
// totals say whether the heap is live blocks or free room. Addresses in the game's own program resolve
// with addr2line against the symbols file of the same build (publish keeps Corvellan.dbg).
// The table it keeps costs the process about 100 MB of its own: read the figures it writes, not the
// process's resident memory, in such a run.
#define _GNU_SOURCE
#include <dlfcn.h>
#include <execinfo.h>
#include <link.h>
#include <malloc.h>
#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/mman.h>
#include <sys/syscall.h>
#include <unistd.h>
#include <time.h>

extern void *__libc_malloc(size_t); extern void __libc_free(void *); extern void *__libc_calloc(size_t, size_t);
extern void *__libc_realloc(void *, size_t); extern void *__libc_memalign(size_t, size_t);

#define SLOTS (1u << 22)
typedef struct { uintptr_t p; uint32_t size; uint32_t main; uintptr_t site, outer; } slot;
static slot *tab; static pthread_mutex_t mu = PTHREAD_MUTEX_INITIALIZER;
static __thread int guard; static int ready; static pid_t mainpid;
typedef struct { uintptr_t lo, hi; } range; static range skip[8]; static int nskip;
static uint64_t total_allocs;

static int phdr_cb(struct dl_phdr_info *i, size_t sz, void *d) {
  (void)sz; (void)d; const char *n = i->dlpi_name;
  if (!(strstr(n, "libc.so") || strstr(n, "libstdc++") || strstr(n, "malloc-sites") || strstr(n, "libgcc_s"))) return 0;
  for (int k = 0; k < i->dlpi_phnum && nskip < 8; k++)
    if (i->dlpi_phdr[k].p_type == PT_LOAD && (i->dlpi_phdr[k].p_flags & PF_X)) {
      skip[nskip].lo = i->dlpi_addr + i->dlpi_phdr[k].p_vaddr; skip[nskip].hi = skip[nskip].lo + i->dlpi_phdr[k].p_memsz; nskip++; }
  return 0;
}
static int skipped(uintptr_t a) { for (int k = 0; k < nskip; k++) if (a >= skip[k].lo && a < skip[k].hi) return 1; return 0; }
static inline uint32_t h(uintptr_t p) { return (uint32_t)((p >> 4) * 0x9E3779B97F4A7C15ull >> 42) & (SLOTS - 1); }

static range drv[8]; static int ndrv;
static int drv_cb(struct dl_phdr_info *i, size_t sz, void *d) {
  (void)sz; (void)d; const char *n = i->dlpi_name;
  if (!(strstr(n, "swrast") || strstr(n, "LLVM") || strstr(n, "libGL") || strstr(n, "glapi"))) return 0;
  for (int k = 0; k < i->dlpi_phnum && ndrv < 8; k++)
    if (i->dlpi_phdr[k].p_type == PT_LOAD && (i->dlpi_phdr[k].p_flags & PF_X)) {
      drv[ndrv].lo = i->dlpi_addr + i->dlpi_phdr[k].p_vaddr; drv[ndrv].hi = drv[ndrv].lo + i->dlpi_phdr[k].p_memsz; ndrv++; }
  return 0;
}
static int indrv(uintptr_t a) { for (int k = 0; k < ndrv; k++) if (a >= drv[k].lo && a < drv[k].hi) return 1; return 0; }
static __thread uintptr_t last_outer;
static uintptr_t site_of(void) {
  void *fr[40]; int n = backtrace(fr, 40); uintptr_t s = 0; last_outer = 0;
  int k;
  for (k = 1; k < n; k++) if (!skipped((uintptr_t)fr[k])) { s = (uintptr_t)fr[k]; break; }
  for (; k < n; k++) if (!skipped((uintptr_t)fr[k]) && !indrv((uintptr_t)fr[k])) { last_outer = (uintptr_t)fr[k]; break; }
  return s ? s : (n > 1 ? (uintptr_t)fr[n - 1] : 0);
}
static void put(void *p, size_t size) {
  if (!p || !ready || guard) return;
  guard = 1; uintptr_t s = site_of(); guard = 0;
  int ismain = syscall(SYS_gettid) == mainpid;
  pthread_mutex_lock(&mu); total_allocs++;
  uint32_t i = h((uintptr_t)p);
  while (tab[i].p && tab[i].p != (uintptr_t)p) i = (i + 1) & (SLOTS - 1);
  tab[i].p = (uintptr_t)p; tab[i].size = (uint32_t)size; tab[i].main = ismain; tab[i].site = s; tab[i].outer = last_outer;
  pthread_mutex_unlock(&mu);
}
static void del(void *p) {
  if (!p || !ready) return;
  pthread_mutex_lock(&mu);
  uint32_t i = h((uintptr_t)p);
  while (tab[i].p && tab[i].p != (uintptr_t)p) i = (i + 1) & (SLOTS - 1);
  if (tab[i].p) { // backward-shift deletion
    uint32_t j = i;
    for (;;) {
      tab[i].p = 0; uint32_t k;
      for (;;) { j = (j + 1) & (SLOTS - 1); if (!tab[j].p) goto done; k = h(tab[j].p);
        if ((i <= j) ? ((i < k) && (k <= j)) : ((i < k) || (k <= j))) continue;
        break; }
      tab[i] = tab[j]; i = j;
    }
  }
done: pthread_mutex_unlock(&mu);
}
void *malloc(size_t n) { void *p = __libc_malloc(n); put(p, n); return p; }
void free(void *p) { del(p); __libc_free(p); }
void *calloc(size_t a, size_t b) { void *p = __libc_calloc(a, b); put(p, a * b); return p; }
void *realloc(void *o, size_t n) { void *p = __libc_realloc(o, n); if (p || !n) del(o); if (p) put(p, n); return p; }
void *memalign(size_t a, size_t n) { void *p = __libc_memalign(a, n); put(p, n); return p; }
void *aligned_alloc(size_t a, size_t n) { return memalign(a, n); }
int posix_memalign(void **r, size_t a, size_t n) { void *p = __libc_memalign(a, n); if (!p) return 12; put(p, n); *r = p; return 0; }
void *valloc(size_t n) { return memalign(4096, n); }

typedef struct { uintptr_t site, outer; uint64_t bytes[2], count[2]; } agg;
static int cmpagg(const void *a, const void *b) { const agg *x = a, *y = b; uint64_t u = x->bytes[0] + x->bytes[1], v = y->bytes[0] + y->bytes[1]; return u < v ? 1 : u > v ? -1 : 0; }
static void dump(int seq) {
  char path[256]; snprintf(path, sizeof path, "%s/%d-%03d.txt", getenv("MCOUNT_DIR") ? getenv("MCOUNT_DIR") : "/tmp", mainpid, seq);
  guard = 1;
  FILE *f = fopen(path, "w"); if (!f) { guard = 0; return; }
  size_t cap = 1 << 16; agg *a = mmap(0, cap * sizeof(agg), PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0); size_t na = 0;
  uint64_t big[2] = {0, 0}, small[2] = {0, 0};
  pthread_mutex_lock(&mu);
  for (uint32_t i = 0; i < SLOTS; i++) if (tab[i].p) {
    slot *s = &tab[i]; int m = s->main ? 0 : 1;
    if (s->size >= 128 * 1024) big[m] += s->size; else small[m] += s->size;
    size_t k; for (k = 0; k < na; k++) if (a[k].site == s->site && a[k].outer == s->outer) break;
    if (k == na && na < cap) { a[na].site = s->site; a[na].outer = s->outer; na++; }
    if (k < na) { a[k].bytes[m] += s->size; a[k].count[m]++; }
  }
  uint64_t tot = total_allocs;
  pthread_mutex_unlock(&mu);
  fprintf(f, "allocs %llu; live <128K: main %.2f MB other %.2f MB; >=128K: main %.2f MB other %.2f MB\n", (unsigned long long)tot, small[0] / 1048576.0, small[1] / 1048576.0, big[0] / 1048576.0, big[1] / 1048576.0);
  // by library
  qsort(a, na, sizeof(agg), cmpagg);
  struct { const char *n; uint64_t b[2]; } libs[128]; int nl = 0;
  for (size_t k = 0; k < na; k++) { Dl_info d; const char *n = "?"; if (dladdr((void *)a[k].site, &d) && d.dli_fname) n = d.dli_fname;
    int l; for (l = 0; l < nl; l++) if (!strcmp(libs[l].n, n)) break; if (l == nl && nl < 128) { libs[nl].n = n; libs[nl].b[0] = libs[nl].b[1] = 0; nl++; }
    if (l < nl) { libs[l].b[0] += a[k].bytes[0]; libs[l].b[1] += a[k].bytes[1]; } }
  for (int l = 0; l < nl; l++) fprintf(f, "lib %8.3f MB main %8.3f MB other  %s\n", libs[l].b[0] / 1048576.0, libs[l].b[1] / 1048576.0, libs[l].n);
  for (size_t k = 0; k < na && k < 150; k++) { Dl_info d; memset(&d, 0, sizeof d); dladdr((void *)a[k].site, &d);
    fprintf(f, "site %8.3f MB main (%6llu) %8.3f MB other (%6llu) %s %s+0x%lx [+0x%lx]\n", a[k].bytes[0] / 1048576.0, (unsigned long long)a[k].count[0], a[k].bytes[1] / 1048576.0, (unsigned long long)a[k].count[1],
      d.dli_fname ? strrchr(d.dli_fname, '/') + 1 : "?", d.dli_sname ? d.dli_sname : "", (unsigned long)(a[k].site - (uintptr_t)d.dli_saddr), (unsigned long)(a[k].site - (uintptr_t)d.dli_fbase));
    Dl_info e; memset(&e, 0, sizeof e); if (a[k].outer) dladdr((void *)a[k].outer, &e);
    fprintf(f, "     <- %s %s+0x%lx [+0x%lx]\n", e.dli_fname ? strrchr(e.dli_fname, '/') + 1 : "?", e.dli_sname ? e.dli_sname : "", (unsigned long)(a[k].outer - (uintptr_t)e.dli_saddr), (unsigned long)(a[k].outer - (uintptr_t)e.dli_fbase)); }
  fprintf(f, "--- malloc_info\n"); malloc_info(0, f);
  fclose(f); munmap(a, cap * sizeof(agg)); guard = 0;
}
static void *dumper(void *x) { (void)x; guard = 1; int iv = getenv("MCOUNT_SECONDS") ? atoi(getenv("MCOUNT_SECONDS")) : 5; for (int seq = 0;; seq++) { for (int t = 0; t < iv * 4; t++) { usleep(250000); nskip = 0; dl_iterate_phdr(phdr_cb, 0); ndrv = 0; dl_iterate_phdr(drv_cb, 0); } dump(seq); } return 0; }
__attribute__((constructor)) static void init(void) {
  mainpid = getpid();
  tab = mmap(0, SLOTS * sizeof(slot), PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE, -1, 0);
  dl_iterate_phdr(phdr_cb, 0);
  guard = 1; void *fr[2]; backtrace(fr, 2); guard = 0; // loads the unwinder
  ready = 1;
  pthread_t t; pthread_create(&t, 0, dumper, 0); pthread_detach(t);
}
